namespace Zandori.Tree.Client;

/// <summary>
/// A tree operation failed. <see cref="Code"/> is one of <c>TreeProtocol.Errors</c> (for example "denied", "invalid-path",
/// "disconnected"); the message names the cause.
/// </summary>
public sealed class TreeException : Exception
{
    /// <summary>Creates the exception.</summary>
    public TreeException(string code, string message, Exception? inner = null)
        : base(message, inner)
    {
        Code = code;
    }

    /// <summary>The error code.</summary>
    public string Code { get; }
}
