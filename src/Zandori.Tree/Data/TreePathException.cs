namespace Zandori.Tree.Data;

/// <summary>Thrown when a text is not a valid tree path or key; the message names the cause.</summary>
public sealed class TreePathException : ArgumentException
{
    /// <summary>Creates the exception with the cause.</summary>
    public TreePathException(string message)
        : base(message)
    {
    }
}
