namespace Zandori.Tree.Protocol;

/// <summary>A frame that cannot be served; <see cref="Code"/> is one of <see cref="TreeProtocol.Errors"/>.</summary>
public sealed class ProtocolException : Exception
{
    /// <summary>Creates the exception.</summary>
    public ProtocolException(string code, string message, long? requestId = null)
        : base(message)
    {
        Code = code;
        RequestId = requestId;
    }

    /// <summary>The error code sent back.</summary>
    public string Code { get; }

    /// <summary>The request's id when the frame got far enough to have one.</summary>
    public long? RequestId { get; }
}
