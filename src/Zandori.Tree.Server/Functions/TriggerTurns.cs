namespace Zandori.Tree.Server.Functions;

/// <summary>
/// The function host's queue: one first-in-first-out line per writer, and writers taking turns, one run each. While
/// nobody has a backlog this is plain commit order; when one writer floods (thousands of triggers queued), every other
/// writer's next trigger waits for at most one run per writer with work queued, never for the flood. Triggers the
/// functions' own results fire stay in the line of the writer whose trigger caused them, so a flood's cascade is the
/// flooder's too. Not thread-safe: the host holds its gate around every call.
/// </summary>
internal sealed class TriggerTurns<T>
    where T : class
{
    private readonly Dictionary<string, Queue<T>> lines = new(StringComparer.Ordinal);
    private readonly Queue<string> turns = new();

    /// <summary>The items queued, over every line.</summary>
    public int Count { get; private set; }

    /// <summary>Queues <paramref name="item"/> at the end of <paramref name="writer"/>'s line.</summary>
    public void Add(string writer, T item)
    {
        if (!lines.TryGetValue(writer, out var line))
        {
            line = new Queue<T>();
            lines.Add(writer, line);
            turns.Enqueue(writer);
        }

        line.Enqueue(item);
        Count++;
    }

    /// <summary>The head of the line whose turn it is; that writer goes to the back when more of his work waits.</summary>
    public bool TryTake(out T item, out string writer)
    {
        if (!turns.TryDequeue(out writer!))
        {
            item = null!;
            return false;
        }

        var line = lines[writer];
        item = line.Dequeue();
        Count--;
        if (line.Count > 0)
        {
            turns.Enqueue(writer);
        }
        else
        {
            // An idle writer holds nothing: a line is made again when his next trigger comes.
            lines.Remove(writer);
        }

        return true;
    }
}
