namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// A frame on its way to one connection. It may be sent only once commit <see cref="AfterSeq"/> is durable, so no client
/// ever sees (or is told of) a value that a crash could still take back.
/// </summary>
/// <param name="Utf8">The frame's JSON text.</param>
/// <param name="AfterSeq">The commit that must be durable first (0 for none).</param>
public readonly record struct OutboundFrame(byte[] Utf8, long AfterSeq);
