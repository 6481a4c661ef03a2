namespace Zandori.Tree.Data;

/// <summary>What a <see cref="TreeNode"/> holds.</summary>
public enum TreeValueKind
{
    /// <summary>Nothing: the location does not exist.</summary>
    Null,

    /// <summary>true or false.</summary>
    Boolean,

    /// <summary>A number: a 64-bit integer kept exactly, or a double.</summary>
    Number,

    /// <summary>A string.</summary>
    String,

    /// <summary>Children under keys (arrays are stored as children "0".."n-1").</summary>
    Object,

    /// <summary>A placeholder the server replaces on write (timestamp, increment); never stored.</summary>
    ServerValue,
}
