namespace Zandori.Tree.Client;

/// <summary>How a <see cref="TreeClient"/> connects. Immutable.</summary>
public sealed record TreeClientOptions
{
    /// <summary>The server's tree endpoint, e.g. ws://127.0.0.1:7420/v1/tree.</summary>
    public required Uri Url { get; init; }

    /// <summary>
    /// Further addresses of the same tree (a cluster's other gateways). A connection attempt that fails moves on to the
    /// next address in turn, so a client whose gateway died reconnects to another one and resumes its session there.
    /// </summary>
    public IReadOnlyList<Uri> OtherUrls { get; init; } = [];

    /// <summary>
    /// Gives the ID token to authenticate with at each (re)connection, or null for an anonymous connection. Called on a
    /// thread-pool thread; may refresh the token.
    /// </summary>
    public Func<CancellationToken, Task<string?>>? TokenProvider { get; init; }

    /// <summary>Where listener events run (the game's main-thread queue).</summary>
    public ITreeEventDispatcher Dispatcher { get; init; } = InlineTreeEventDispatcher.Instance;

    /// <summary>The local clock (push keys, heartbeats, backoff).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The first reconnect delay; each failure doubles it up to <see cref="ReconnectMaxDelay"/>, with jitter.</summary>
    public TimeSpan ReconnectMinDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest reconnect delay.</summary>
    public TimeSpan ReconnectMaxDelay { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long one connection attempt (socket and hello) may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How many times a transaction retries after losing a race before it fails.</summary>
    public int MaxTransactionAttempts { get; init; } = 25;

    /// <summary>The seed of the client's randomness (push keys, jitter); null for a random seed.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Receives the client's own log lines (connects, drops, protocol errors). Called from any thread.</summary>
    public Action<string>? Log { get; init; }
}
