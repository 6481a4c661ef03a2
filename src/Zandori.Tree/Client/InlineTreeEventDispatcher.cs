namespace Zandori.Tree.Client;

/// <summary>Runs events at once on the client's reader thread (tools and tests that need no particular thread).</summary>
public sealed class InlineTreeEventDispatcher : ITreeEventDispatcher
{
    /// <summary>The one instance.</summary>
    public static readonly InlineTreeEventDispatcher Instance = new();

    /// <inheritdoc/>
    public void Post(Action action) => action();
}
