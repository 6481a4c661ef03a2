using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Backend.Guards;

/// <summary>
/// The game's checks that the rules language cannot say, after the rules have allowed a write: a claim must really win
/// with called cards on the claimant's own table (<see cref="ClaimWriteCheck"/>), a player posts chat lines only at a
/// human pace (<see cref="ChatRateLimit"/>) and tries locked rooms' passwords only a few times a minute
/// (<see cref="JoinAttemptLimit"/>, counted before the rules, which refuse a wrong password), and a profile photo is the
/// player's own moderated one (<see cref="PhotoAddressCheck"/>, when the file store's verdicts are given). Reads are the
/// rules' alone. Called under the store's commit lock, once per written path; thread-safe.
/// </summary>
public sealed class GameWriteGuard : ITreeAuthorizer
{
    private readonly ITreeAuthorizer rules;
    private readonly ChatRateLimit chat;
    private readonly JoinAttemptLimit joins;
    private readonly PhotoAddressCheck? photos;

    /// <summary>Checks around <paramref name="rules"/>, with the given limits (or the defaults).</summary>
    public GameWriteGuard(ITreeAuthorizer rules, ChatRateLimit? chat = null, JoinAttemptLimit? joins = null, PhotoAddressCheck? photos = null)
    {
        this.rules = rules;
        this.chat = chat ?? new ChatRateLimit();
        this.joins = joins ?? new JoinAttemptLimit();
        this.photos = photos;
    }

    /// <inheritdoc/>
    public AccessDecision AuthorizeRead(TreePrincipal who, TreePath path, TreeQuery query, TreeNode root, long now) =>
        rules.AuthorizeRead(who, path, query, root, now);

    /// <inheritdoc/>
    public AccessDecision AuthorizeWrite(TreePrincipal who, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now)
    {
        if (!who.FullRights && who.Identity?.Uid is { } joiner && joins.Check(joiner, path, oldRoot, newRoot, now) is { } tooMany)
        {
            return AccessDecision.Deny(tooMany);
        }

        var decision = rules.AuthorizeWrite(who, path, oldRoot, newRoot, now);
        if (!decision.Allowed || who.Identity?.Uid is not { } uid)
        {
            return decision;
        }

        var refusal = ClaimWriteCheck.Check(uid, path, oldRoot, newRoot) ?? chat.Check(uid, path, oldRoot, newRoot, now)
            ?? photos?.Check(path, oldRoot, newRoot);
        return refusal is null ? decision : AccessDecision.Deny(refusal);
    }
}
