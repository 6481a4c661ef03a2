using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Store;

/// <summary>The outcome of <see cref="TreeStore.Read"/>: the view (when allowed) and the commit it reflects.</summary>
/// <param name="Access">Whether the rules allowed the read.</param>
/// <param name="Value">The query's view of the location (the null node when denied).</param>
/// <param name="Seq">The last commit the view includes.</param>
public sealed record ReadResult(AccessDecision Access, TreeNode Value, long Seq);
