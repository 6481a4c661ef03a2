namespace Zandori.Tree.Server.Functions;

/// <summary>The kind of one write a function returns.</summary>
public enum FunctionWriteKind
{
    /// <summary>Replace the node with a value (null removes it).</summary>
    Set,

    /// <summary>Set several relative paths under the node at once (a null value removes that child).</summary>
    Update,

    /// <summary>Remove the node.</summary>
    Remove,
}
