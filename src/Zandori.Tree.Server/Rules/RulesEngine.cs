using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Rules.Data;
using Zandori.Tree.Server.Rules.Expressions;

namespace Zandori.Tree.Server.Rules;

/// <summary>
/// Decides reads and writes by a loaded rules file (format and language: RULES.md). Immutable once loaded and safe to
/// call from any thread, provided the <see cref="IRulesData"/> views it is given are not changed during the call (the
/// store calls it inside its commit order, before applying the operation).
/// <para>
/// Reads and writes are granted when any <c>.read</c> / <c>.write</c> rule from the root down to the node holds (grants
/// cascade down; rules below the node grant nothing for it). A write must then pass every <c>.validate</c> rule of the
/// levels it touches: the ancestors of each written path, the path itself and, for a value that is not null, every
/// level of the new data under it that has a rule. Validation does not cascade, and a level whose new data is null
/// (removed) is not validated. Operators (<see cref="AuthIdentity.IsOperator"/>), which includes the function host,
/// bypass the rules.
/// </para>
/// </summary>
public sealed partial class RulesEngine
{
    private const string ResourceName = "Zandori.Tree.Server.Rules.zandori.rules.json";
    private readonly RuleNode rules;

    private RulesEngine(RuleNode rules)
    {
        this.rules = rules;
    }

    /// <summary>Loads a rules file; throws <see cref="RulesLoadException"/> with the line and column of the first fault.</summary>
    public static RulesEngine Load(string rulesJson) => new(RulesLoader.Load(rulesJson));

    /// <summary>The game's own rules (zandori.rules.json, embedded in this assembly).</summary>
    public static RulesEngine LoadGameRules() => Load(GameRulesJson());

    /// <summary>The text of the game's rules file as shipped.</summary>
    public static string GameRulesJson()
    {
        using var stream = typeof(RulesEngine).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the game's rules are not embedded in " + typeof(RulesEngine).Assembly.GetName().Name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// May <paramref name="auth"/> read (or listen to) <paramref name="path"/>? <paramref name="root"/> is the tree's
    /// current root; <paramref name="now"/> the server's milliseconds since the Unix epoch.
    /// </summary>
    public RuleDecision CanRead(string path, AuthIdentity? auth, IRulesData root, long now)
    {
        if (auth is { IsOperator: true })
        {
            return RuleDecision.Allow;
        }
        var segments = RulePath.Split(path);
        var authValue = RuleScope.AuthValue(auth);
        var captured = new Dictionary<string, string>(StringComparer.Ordinal);
        var node = rules;
        string? detail = null;
        for (var depth = 0; ; depth++)
        {
            if (node.Read is { } read)
            {
                var context = new EvalContext(authValue, new NodeRef(root, segments[..depth]), null, new NodeRef(root, []), now, captured);
                if (RuleExpression.Decide(read.EvaluateValue(context), out var error))
                {
                    return RuleDecision.Allow;
                }
                detail ??= Detail(node, ".read", error);
            }
            if (depth == segments.Length || Descend(ref node, segments[depth], captured) is false)
            {
                return RuleDecision.PermissionDenied(RulePath.Display(segments, segments.Length), ".read", detail);
            }
        }
    }

    /// <summary>The keys indexed at <paramref name="path"/> (its rule's <c>.indexOn</c>), empty when none.</summary>
    public IReadOnlyList<string> IndexOn(string path)
    {
        var node = rules;
        var ignored = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var segment in RulePath.Split(path))
        {
            if (!Descend(ref node, segment, ignored))
            {
                return [];
            }
        }
        return node.IndexOn;
    }

    // Moves to the rule level governing key, recording a captured key; false when no rule lies below.
    private static bool Descend(ref RuleNode node, string key, Dictionary<string, string> captured)
    {
        var next = node.Match(key, out var captureName);
        if (next is null)
        {
            return false;
        }
        if (captureName is not null)
        {
            captured[captureName] = key;
        }
        node = next;
        return true;
    }

    private static string? Detail(RuleNode node, string rule, string? error) =>
        error is null ? null : node.Location + " " + rule + ": " + error;
}
