namespace Zandori.Tree.Data;

/// <summary>Thrown when a JSON text cannot become a tree value; the message names the cause.</summary>
public sealed class TreeJsonException : FormatException
{
    /// <summary>Creates the exception with the cause.</summary>
    public TreeJsonException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
