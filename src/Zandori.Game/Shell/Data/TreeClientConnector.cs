using Zandori.Game.Platform;
using Zandori.Tree.Client;

namespace Zandori.Game.Shell.Data;

/// <summary>
/// Opens <see cref="TreeClientGameTree"/> sessions on the tree server at <see cref="Url"/>, or when it cannot be reached
/// at the <paramref name="otherUrls"/> of the same tree (a cluster's other gateways), in turn.
/// </summary>
public sealed class TreeClientConnector(Uri url, IReadOnlyList<Uri>? otherUrls = null) : ITreeConnector
{
    /// <summary>The tree's WebSocket address.</summary>
    public Uri Url { get; } = url ?? throw new ArgumentNullException(nameof(url));

    /// <summary>Further addresses of the same tree.</summary>
    public IReadOnlyList<Uri> OtherUrls { get; } = otherUrls ?? [];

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
            OtherUrls = OtherUrls,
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
