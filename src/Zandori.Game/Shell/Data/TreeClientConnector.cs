using Zandori.Game.Platform;
using Zandori.Tree.Client;

namespace Zandori.Game.Shell.Data;

/// <summary>Opens <see cref="TreeClientGameTree"/> sessions on the tree server at <see cref="Url"/>.</summary>
public sealed class TreeClientConnector(Uri url) : ITreeConnector
{
    /// <summary>The tree's WebSocket address.</summary>
    public Uri Url { get; } = url ?? throw new ArgumentNullException(nameof(url));

    /// <summary>The last session opened (tests cut its connection).</summary>
    public TreeClientGameTree? Last { get; private set; }

    /// <inheritdoc />
    public IGameTree Connect(IIdTokenSource tokens, Action<Action> deliver)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        ArgumentNullException.ThrowIfNull(deliver);
        var client = new TreeClient(new TreeClientOptions
        {
            Url = Url,
            TokenProvider = tokens.GetIdTokenAsync,
            Dispatcher = new DelegateDispatcher(deliver),
        });
        Last = new TreeClientGameTree(client);
        return Last;
    }

    private sealed class DelegateDispatcher(Action<Action> deliver) : ITreeEventDispatcher
    {
        public void Post(Action action) => deliver(action);
    }
}
