using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>A successful reply: the value of a read, the outcome of a compare-and-set, the server clock of a ping.</summary>
/// <param name="Value">The value ("d"), when the reply carries one.</param>
/// <param name="Committed">For a compare-and-set: whether it was applied.</param>
/// <param name="Now">For a ping: the server clock.</param>
/// <param name="Uid">For auth: the user now authenticated (null: anonymous).</param>
internal sealed record ServerReply(TreeNode? Value, bool? Committed, long? Now, string? Uid = null);
