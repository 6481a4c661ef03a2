using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Rules;

namespace Zandori.Tree.Server.Composition;

/// <summary>
/// Decides the tree's reads and writes by a rules file: the store's immutable roots are handed to the
/// <see cref="RulesEngine"/> as they are (<see cref="TreeNodeRulesData"/>). A denial's reason ("permission denied at
/// /Players/abc/coins: .write") goes back to the client; the evaluation detail behind it only to the log.
/// Thread-safe; called under the store's commit lock for writes.
/// </summary>
public sealed class RulesTreeAuthorizer : ITreeAuthorizer
{
    private readonly RulesEngine rules;
    private readonly ILogger logger;

    /// <summary>Decides by <paramref name="rules"/>; denials are logged (with their detail) at Debug.</summary>
    public RulesTreeAuthorizer(RulesEngine rules, ILogger? logger = null)
    {
        this.rules = rules;
        this.logger = logger ?? NullLogger.Instance;
    }

    /// <summary>An authorizer with the game's own rules.</summary>
    public static RulesTreeAuthorizer ForGame(ILogger? logger = null) => new(RulesEngine.LoadGameRules(), logger);

    /// <inheritdoc/>
    public AccessDecision AuthorizeRead(TreePrincipal who, TreePath path, TreeQuery query, TreeNode root, long now) =>
        Answer(rules.CanRead(path.ToString(), who.Identity, new TreeNodeRulesData(root), now), who, "read", path);

    /// <inheritdoc/>
    public AccessDecision AuthorizeWrite(TreePrincipal who, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now) =>
        Answer(rules.CanWrite([path.ToString()], who.Identity, new TreeNodeRulesData(oldRoot), new TreeNodeRulesData(newRoot), now), who, "write", path);

    private AccessDecision Answer(RuleDecision decision, TreePrincipal who, string operation, TreePath path)
    {
        if (decision.Allowed)
        {
            return AccessDecision.Allow;
        }

        if (decision.Detail is not null && logger.IsEnabled(LogLevel.Debug))
        {
            logger.LogDebug("{Operation} of /{Path} by {Uid} refused: {Reason} ({Detail})", operation, path, who.Identity?.Uid ?? "anonymous", decision.Reason, decision.Detail);
        }

        return AccessDecision.Deny(decision.Reason ?? $"{operation} of /{path} denied");
    }
}
