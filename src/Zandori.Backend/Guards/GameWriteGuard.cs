using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Backend.Guards;

/// <summary>
/// The game's checks that the rules language cannot say, after the rules have allowed a write: a claim must really win
/// with called cards on the claimant's own table (<see cref="ClaimWriteCheck"/>), and a player posts chat lines only at
/// a human pace (<see cref="ChatRateLimit"/>). Reads are the rules' alone. Called under the store's commit lock, once per
/// written path; thread-safe.
/// </summary>
public sealed class GameWriteGuard : ITreeAuthorizer
{
    private readonly ITreeAuthorizer rules;
    private readonly ChatRateLimit chat;

    /// <summary>Checks after <paramref name="rules"/>; chat lines are limited by <paramref name="chat"/>.</summary>
    public GameWriteGuard(ITreeAuthorizer rules, ChatRateLimit? chat = null)
    {
        this.rules = rules;
        this.chat = chat ?? new ChatRateLimit();
    }

    /// <inheritdoc/>
    public AccessDecision AuthorizeRead(TreePrincipal who, TreePath path, TreeQuery query, TreeNode root, long now) =>
        rules.AuthorizeRead(who, path, query, root, now);

    /// <inheritdoc/>
    public AccessDecision AuthorizeWrite(TreePrincipal who, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now)
    {
        var decision = rules.AuthorizeWrite(who, path, oldRoot, newRoot, now);
        if (!decision.Allowed || who.Identity?.Uid is not { } uid)
        {
            return decision;
        }

        var refusal = ClaimWriteCheck.Check(uid, path, oldRoot, newRoot) ?? chat.Check(uid, path, oldRoot, newRoot, now);
        return refusal is null ? decision : AccessDecision.Deny(refusal);
    }
}
