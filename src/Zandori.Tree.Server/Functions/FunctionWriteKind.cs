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

    /// <summary>
    /// Like <see cref="Update"/>, but only if the node still exists when the result commits: a function answering a request
    /// node must not recreate it after its writer removed it while the function ran.
    /// </summary>
    UpdateExisting,
}
