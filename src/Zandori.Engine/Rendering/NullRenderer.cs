namespace Zandori.Engine.Rendering;

/// <summary>A renderer that draws nothing but remembers how many commands the last list held (headless runs, benchmarks).</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>Command count of the last list rendered.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Number of lists rendered.</summary>
    public long FramesRendered { get; private set; }

    /// <inheritdoc />
    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        LastCommandCount = list.Count;
        FramesRendered++;
    }
}
