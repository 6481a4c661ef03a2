using System.Globalization;

namespace Zandori.Tree.Server.Hosting;

/// <summary>
/// Every counter the server shows, gathered from its sources (the tree's <c>/metrics</c> page, the function host's, the
/// game's gauges) by name, so that a page reading figures reads the very counters the metrics pages show and never
/// the parts' internals. Names may carry labels, e.g. <c>coin_transactions_refused{reason="…"}</c>. Thread-safe.
/// </summary>
public sealed class MetricsRegistry
{
    private readonly Lock gate = new();
    private readonly List<Func<IEnumerable<KeyValuePair<string, long>>>> sources = [];

    /// <summary>Adds a source of name–value pairs, read at every snapshot.</summary>
    public void Add(Func<IEnumerable<KeyValuePair<string, long>>> source)
    {
        lock (gate)
        {
            sources.Add(source);
        }
    }

    /// <summary>Adds a metrics page as a source: its "name value" lines are read at every snapshot.</summary>
    public void AddPage(Func<string> render) => Add(() => Parse(render()));

    /// <summary>Every counter now; a name given by two sources keeps the later one.</summary>
    public IReadOnlyDictionary<string, long> Snapshot()
    {
        Func<IEnumerable<KeyValuePair<string, long>>>[] all;
        lock (gate)
        {
            all = [.. sources];
        }

        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var source in all)
        {
            foreach (var (name, value) in source())
            {
                values[name] = value;
            }
        }

        return values;
    }

    /// <summary>The counters of a "name value" page; lines that are not such a pair (comments, blanks) are skipped.</summary>
    public static IEnumerable<KeyValuePair<string, long>> Parse(string page)
    {
        foreach (var line in page.Split('\n'))
        {
            var space = line.LastIndexOf(' ');
            if (space > 0 && !line.StartsWith('#')
                && long.TryParse(line.AsSpan(space + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                yield return new(line[..space].TrimEnd(), value);
            }
        }
    }
}
