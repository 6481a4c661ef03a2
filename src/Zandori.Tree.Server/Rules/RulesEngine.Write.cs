using System.Text.Json.Nodes;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Rules.Data;
using Zandori.Tree.Server.Rules.Expressions;

namespace Zandori.Tree.Server.Rules;

public sealed partial class RulesEngine
{
    /// <summary>May <paramref name="auth"/> write <paramref name="value"/> (null: remove) at <paramref name="path"/>?</summary>
    public RuleDecision CanWrite(string path, JsonNode? value, AuthIdentity? auth, IRulesData root, long now) =>
        CanWrite([new RuleWrite(path, value)], auth, root, now);

    /// <summary>
    /// May <paramref name="auth"/> apply <paramref name="writes"/> as one operation (a set, a remove or a multi-path
    /// update)? Every path's <c>.write</c> rules see the tree before the operation (<c>data</c>, <c>root</c>) and after
    /// the whole of it (<c>newData</c>); <c>.validate</c> rules see the tree after it (<c>newData</c> and <c>root</c>),
    /// with <c>data</c> still the node before. The operation is allowed only when every path is.
    /// </summary>
    public RuleDecision CanWrite(IReadOnlyList<RuleWrite> writes, AuthIdentity? auth, IRulesData root, long now)
    {
        if (auth is { IsOperator: true })
        {
            return RuleDecision.Allow;
        }
        if (writes.Count == 0)
        {
            return RuleDecision.Allow;
        }
        var resolved = new List<(string[] Segments, JsonNode? Value)>(writes.Count);
        foreach (var write in writes)
        {
            var segments = RulePath.Split(write.Path);
            var value = ServerValues.Resolve(write.Value, root.Child(write.Path), now);
            if (ServerValues.Contains(value))
            {
                // Left unresolved it would read as an empty node, that is as a removal, and skip validation.
                return RuleDecision.Invalid("unknown server value at " + RulePath.Display(segments, segments.Length));
            }
            resolved.Add((segments, value));
        }
        var after = PendingWriteOverlay.Create(root, resolved.Select(w => (string.Join('/', w.Segments), w.Value)));
        return Judge([.. resolved.Select(w => (w.Segments, w.Value is not null))], auth, root, after, now);
    }

    /// <summary>
    /// The same judgement for a store that has already built the tree after the operation: <paramref name="writtenPaths"/>
    /// are the operation's paths, <paramref name="before"/> and <paramref name="after"/> the roots before and after it
    /// (server values resolved with <paramref name="now"/>). A path whose node is absent in <paramref name="after"/> counts
    /// as removed. Asking once per path with the same two roots reaches the same verdict as asking once for all of them.
    /// </summary>
    public RuleDecision CanWrite(IReadOnlyList<string> writtenPaths, AuthIdentity? auth, IRulesData before, IRulesData after, long now)
    {
        if (auth is { IsOperator: true })
        {
            return RuleDecision.Allow;
        }
        var writes = new List<(string[] Segments, bool HasValue)>(writtenPaths.Count);
        foreach (var path in writtenPaths)
        {
            writes.Add((RulePath.Split(path), after.Child(path).Exists));
        }
        return Judge(writes, auth, before, after, now);
    }

    private RuleDecision Judge(List<(string[] Segments, bool HasValue)> writes, AuthIdentity? auth, IRulesData before, IRulesData after, long now)
    {
        var pass = new WritePass(rules, RuleScope.AuthValue(auth), before, after, now);
        foreach (var (segments, _) in writes)
        {
            if (pass.CheckWrite(segments) is { Allowed: false } denied)
            {
                return denied;
            }
        }
        foreach (var (segments, hasValue) in writes)
        {
            if (pass.CheckValidate(segments, hasValue) is { Allowed: false } invalid)
            {
                return invalid;
            }
        }
        return RuleDecision.Allow;
    }

    /// <summary>The state of one <see cref="CanWrite(IReadOnlyList{RuleWrite}, AuthIdentity?, IRulesData, long)"/> call.</summary>
    private sealed class WritePass(RuleNode rules, RuleValue auth, IRulesData before, IRulesData after, long now)
    {
        // Levels already validated in this operation: a shared ancestor is checked once, against the merged result.
        private readonly HashSet<string> validated = new(StringComparer.Ordinal);

        public RuleDecision CheckWrite(string[] segments)
        {
            var captured = new Dictionary<string, string>(StringComparer.Ordinal);
            var node = rules;
            string? detail = null;
            for (var depth = 0; ; depth++)
            {
                if (node.Write is { } write)
                {
                    var prefix = segments[..depth];
                    var context = new EvalContext(auth, new NodeRef(before, prefix), new NodeRef(after, prefix), new NodeRef(before, []), now, captured);
                    if (RuleExpression.Decide(write.EvaluateValue(context), out var error))
                    {
                        return RuleDecision.Allow;
                    }
                    detail ??= Detail(node, ".write", error);
                }
                if (depth == segments.Length || !Descend(ref node, segments[depth], captured))
                {
                    return RuleDecision.PermissionDenied(RulePath.Display(segments, segments.Length), ".write", detail);
                }
            }
        }

        public RuleDecision CheckValidate(string[] segments, bool hasValue)
        {
            var captured = new Dictionary<string, string>(StringComparer.Ordinal);
            var node = rules;
            for (var depth = 0; depth < segments.Length; depth++)
            {
                if (Validate(node, segments[..depth], captured) is { Allowed: false } ancestor)
                {
                    return ancestor;
                }
                if (!Descend(ref node, segments[depth], captured))
                {
                    return RuleDecision.Allow;
                }
            }
            return hasValue ? ValidateSubtree(node, segments, captured) : RuleDecision.Allow;
        }

        // Validates the written level and every level of its new data that a rule governs.
        private RuleDecision ValidateSubtree(RuleNode node, string[] segments, Dictionary<string, string> captured)
        {
            if (Validate(node, segments, captured) is { Allowed: false } denied)
            {
                return denied;
            }
            if (node.Children.Count == 0 && node.Wildcard is null)
            {
                return RuleDecision.Allow;
            }
            foreach (var key in after.Child(string.Join('/', segments)).ChildKeys.ToList())
            {
                var child = node.Match(key, out var captureName);
                if (child is null)
                {
                    continue;
                }
                var inner = captureName is null ? captured : new Dictionary<string, string>(captured, StringComparer.Ordinal) { [captureName] = key };
                if (ValidateSubtree(child, [.. segments, key], inner) is { Allowed: false } childDenied)
                {
                    return childDenied;
                }
            }
            return RuleDecision.Allow;
        }

        private RuleDecision Validate(RuleNode node, string[] segments, Dictionary<string, string> captured)
        {
            if (node.Validate is not { } validate || !validated.Add(string.Join('/', segments)))
            {
                return RuleDecision.Allow;
            }
            var newData = new NodeRef(after, segments);
            if (!newData.View.Exists)
            {
                return RuleDecision.Allow;
            }
            var context = new EvalContext(auth, new NodeRef(before, segments), newData, new NodeRef(after, []), now, captured);
            return RuleExpression.Decide(validate.EvaluateValue(context), out var error)
                ? RuleDecision.Allow
                : RuleDecision.ValidationFailed(RulePath.Display(segments, segments.Length), Detail(node, ".validate", error));
        }
    }
}
