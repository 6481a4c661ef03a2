namespace Zandori.Tree.Server.Store;

/// <summary>How a write ended.</summary>
public enum WriteStatus
{
    /// <summary>Applied at <see cref="WriteResult.Seq"/> (durable once storage says so).</summary>
    Committed,

    /// <summary>A compare-and-set found another value; <see cref="WriteResult.Current"/> holds it.</summary>
    Conflict,

    /// <summary>The rules denied it.</summary>
    Denied,

    /// <summary>The write is not valid (too deep, overlapping paths, bad server value).</summary>
    Invalid,

    /// <summary>The log is not writable; nothing was applied.</summary>
    StorageFailed,
}
