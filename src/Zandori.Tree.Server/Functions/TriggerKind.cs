namespace Zandori.Tree.Server.Functions;

/// <summary>What happened to the node a function's pattern names, judged by one commit.</summary>
public enum TriggerKind
{
    /// <summary>The node did not exist before the commit and exists after it.</summary>
    ChildCreated,

    /// <summary>The node existed before the commit and does not exist after it.</summary>
    ChildRemoved,

    /// <summary>The node exists before and after the commit and its value differs.</summary>
    ValueChanged,
}
