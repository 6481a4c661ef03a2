using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Functions;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Composition;

/// <summary>Inside each commit: the changes the planner needs, the pending trigger records, the hand-over to the host.</summary>
public sealed partial class TreeFunctionStore : ICommitExtender, ICommitObserver
{
    // Written and read only under the store's commit lock: the triggers of the commit being made.
    private long plannedSeq;
    private IReadOnlyList<PendingTrigger> planned = [];

    /// <inheritdoc/>
    /// <remarks>
    /// Runs under the commit lock before the commit is applied, so the commit's number is the store's last plus one, and
    /// its server time is read here. A fault in planning never refuses the write: it is logged and nothing is planned.
    /// </remarks>
    public IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Extend(TreePrincipal author, TreeNode oldRoot, TreeNode newRoot, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> writes)
    {
        planned = [];
        if (sink is not { } host)
        {
            return [];
        }

        var commit = new CommitInfo(store.Seq + 1, oldRoot, newRoot, writes, author);
        List<CommittedChange> changes;
        try
        {
            changes = Changes(commit);
        }
        catch (Exception e)
        {
            // A bug here must not refuse the client's write; the commit goes ahead without triggers.
            logger.LogError(e, "Faulted.. reading the changes of commit {Seq} for the functions", commit.Seq);
            return [];
        }

        if (changes.Count == 0)
        {
            return [];
        }

        var now = store.NowMs;
        var writer = commit.Author.FullRights ? null : commit.Author.Identity?.Uid;
        var triggers = host.Plan(new CommittedWrite(commit.Seq, writer, now, changes), new CommittedState(commit.NewRoot));
        if (triggers.Count == 0)
        {
            return [];
        }

        plannedSeq = commit.Seq;
        planned = triggers;
        var records = new KeyValuePair<TreePath, TreeNode>[triggers.Count];
        for (var i = 0; i < triggers.Count; i++)
        {
            records[i] = new(TriggerPath(triggers[i].Id), TreeNode.FromString(FunctionJson.Text(triggers[i].ToJson())));
        }

        return records;
    }

    /// <inheritdoc/>
    public void OnCommit(CommitInfo commit)
    {
        if (planned.Count > 0 && plannedSeq == commit.Seq)
        {
            var triggers = planned;
            planned = [];
            sink!.Enqueue(triggers);
        }
    }

    // The altered nodes a registered pattern can see, each with its whole value before and after. A write below a leaf
    // is reported at that leaf, which it replaces; the trigger records themselves are never planned.
    private List<CommittedChange> Changes(CommitInfo commit)
    {
        // By index, and the list made only for a change that counts: this runs on the commit thread for every write.
        List<CommittedChange>? changes = null;
        HashSet<TreePath>? seen = null;
        var writes = commit.Writes;
        for (var i = 0; i < writes.Count; i++)
        {
            var path = ReportedPath(commit.OldRoot, writes[i].Key);
            if (path.Depth > 0 && path.Segments[0] == TRIGGERS || !Relevant(path.Segments))
            {
                continue;
            }

            seen ??= [];
            if (!seen.Add(path))
            {
                continue;
            }

            (changes ??= []).Add(new CommittedChange(path.ToString(), TreeNodeJson.ToJson(commit.OldRoot.GetPath(path)), TreeNodeJson.ToJson(commit.NewRoot.GetPath(path))));
        }

        return changes ?? [];
    }

    private bool Relevant(IReadOnlyList<string> segments)
    {
        for (var i = 0; i < patterns.Count; i++)
        {
            var pattern = patterns[i];
            if (pattern.PrefixMatches(segments, Math.Min(segments.Count, pattern.Depth)))
            {
                return true;
            }
        }

        return false;
    }

    private static TreePath ReportedPath(TreeNode oldRoot, TreePath written)
    {
        var node = oldRoot;
        for (var depth = 0; depth < written.Depth; depth++)
        {
            if (node.IsLeaf)
            {
                return TreePath.Parse(string.Join('/', written.Segments.Take(depth)));
            }

            node = node.GetChild(written.Segments[depth]);
            if (node.IsEmpty)
            {
                break;
            }
        }

        return written;
    }

    /// <summary>The tree just after the commit, for patterns above the written paths.</summary>
    private sealed class CommittedState(TreeNode root) : ICommittedState
    {
        public JsonNode? ReadAfter(string path) => TreeNodeJson.ToJson(root.GetPath(TreePath.Parse(path)));

        public IReadOnlyCollection<string>? ChildKeysAfter(string path)
        {
            var node = root.GetPath(TreePath.Parse(path));
            return node.Kind == TreeValueKind.Object ? node.Children.Keys.ToArray() : null;
        }
    }
}
