using System.Security.Cryptography;
using System.Text;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Accounts, refresh tokens and reset tokens in the server-only part of the tree (<c>_server/accounts</c>), so they
/// ride the tree's log like every other commit (<see cref="AccountTreeLayout"/>). Reads come from this process's copy of
/// the tree; writes go through <see cref="IServerTreeWriter"/> and return once durable. Whatever must happen once (an
/// e-mail taken by one account, a token used once) is a compare-and-set on a single node, so it holds between
/// processes too (several gateways writing through the committer). Thread-safe.
/// </summary>
public sealed class AccountStore
{
    /// <summary>Sessions kept per account; signing in again past this drops the oldest.</summary>
    public const int MAX_REFRESH_TOKENS_PER_USER = 20;

    private static readonly string AbsentHash = TreeHash.Of(TreeNode.Empty);

    private readonly IServerTreeReader reader;
    private readonly IServerTreeWriter writer;
    private readonly TimeProvider clock;

    public AccountStore(IServerTreeReader reader, IServerTreeWriter writer, TimeProvider clock)
    {
        this.reader = reader;
        this.writer = writer;
        this.clock = clock;
    }

    /// <summary>The SHA-256 under which a token is stored.</summary>
    public static string HashToken(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public UserAccount? FindByEmail(string normalizedEmail) => FindByIndex(AccountTreeLayout.EmailClaim(normalizedEmail));

    public UserAccount? FindByUid(string uid) => AccountTreeLayout.ReadAccount(uid, reader.Read(AccountTreeLayout.User(uid)));

    public UserAccount? FindByGoogleSubject(string subject) => FindByIndex(AccountTreeLayout.GoogleClaim(subject));

    /// <summary>
    /// Adds a new account; false (and nothing left that counts) when its e-mail or Google subject is already taken. The
    /// record is written first, unreachable, then each of its keys is claimed; a lost claim takes the record back.
    /// </summary>
    public async Task<bool> TryAddAsync(UserAccount account)
    {
        if ((account.Email is not null && FindByEmail(account.Email) is not null)
            || (account.GoogleSubject is not null && FindByGoogleSubject(account.GoogleSubject) is not null)
            || FindByUid(account.Uid) is not null)
        {
            return false;
        }

        var user = AccountTreeLayout.User(account.Uid);
        Ensure(await writer.WriteAsync(TreeWrite.Set(user, AccountTreeLayout.Node(account))));

        // The Google claim first: an interrupted sign-up then still finds its account at the next Google sign-in.
        var claims = new List<TreePath>(2);
        if (account.GoogleSubject is not null)
        {
            claims.Add(AccountTreeLayout.GoogleClaim(account.GoogleSubject));
        }

        if (account.Email is not null)
        {
            claims.Add(AccountTreeLayout.EmailClaim(account.Email));
        }

        for (var i = 0; i < claims.Count; i++)
        {
            if (!await ClaimAsync(claims[i], account.Uid))
            {
                await RemoveAsync([user, .. claims.Take(i)]);
                return false;
            }
        }

        return true;
    }

    /// <summary>Replaces an account (same uid and e-mail); a Google subject it now names is indexed to it.</summary>
    public async Task UpdateAsync(UserAccount account)
    {
        var values = new List<KeyValuePair<TreePath, TreeNode>>
        {
            new(AccountTreeLayout.User(account.Uid).RelativeTo(AccountTreeLayout.Location), AccountTreeLayout.Node(account)),
        };
        if (account.GoogleSubject is not null)
        {
            values.Add(new(AccountTreeLayout.GoogleClaim(account.GoogleSubject).RelativeTo(AccountTreeLayout.Location),
                TreeNode.FromString(account.Uid)));
        }

        Ensure(await writer.WriteAsync(TreeWrite.Update(AccountTreeLayout.Location, values)));
    }

    /// <summary>Stores a new refresh token for a session, dropping the account's oldest past the limit (and any expired or used).</summary>
    public async Task AddRefreshTokenAsync(string token, string uid, string provider, DateTimeOffset expiresAt)
    {
        var now = NowMs();
        var changes = new AccountChanges();
        var live = new List<(string Hash, long ExpiresAt)>();
        foreach (var (hash, expiry) in reader.Read(AccountTreeLayout.Sessions(uid)).Children)
        {
            var at = expiry.AsLong() ?? 0;
            if (at > now && !reader.Read(AccountTreeLayout.RefreshToken(hash)).IsEmpty)
            {
                live.Add((hash, at));
            }
            else
            {
                // Expired, or used up (its record already gone): neither record stays.
                changes.Remove(AccountTreeLayout.Session(uid, hash));
                changes.Remove(AccountTreeLayout.RefreshToken(hash));
            }
        }

        foreach (var (hash, _) in live.OrderBy(t => t.ExpiresAt).Take(Math.Max(0, live.Count - MAX_REFRESH_TOKENS_PER_USER + 1)))
        {
            changes.Remove(AccountTreeLayout.Session(uid, hash));
            changes.Remove(AccountTreeLayout.RefreshToken(hash));
        }

        var stored = new StoredToken(HashToken(token), uid, provider, expiresAt.ToUnixTimeMilliseconds());
        changes.Set(AccountTreeLayout.RefreshToken(stored.Hash), AccountTreeLayout.Node(stored));
        changes.Set(AccountTreeLayout.Session(uid, stored.Hash), TreeNode.FromLong(stored.ExpiresAtMs));
        Ensure(await writer.WriteAsync(changes.ToWrite()));
    }

    /// <summary>Removes a refresh token and returns it when it was valid (unexpired): each token is used once.</summary>
    public Task<StoredToken?> TakeRefreshTokenAsync(string token) => TakeAsync(AccountTreeLayout.RefreshToken(HashToken(token)));

    /// <summary>Removes every refresh token of an account (after a password change).</summary>
    public async Task RevokeRefreshTokensAsync(string uid)
    {
        var changes = new AccountChanges();
        changes.Remove(AccountTreeLayout.Sessions(uid));
        foreach (var hash in reader.Read(AccountTreeLayout.Sessions(uid)).Children.Keys)
        {
            changes.Remove(AccountTreeLayout.RefreshToken(hash));
        }

        Ensure(await writer.WriteAsync(changes.ToWrite()));
    }

    /// <summary>Stores a reset token; expired ones are dropped in the same write, so they never pile up.</summary>
    public async Task AddResetTokenAsync(string token, string uid, DateTimeOffset expiresAt)
    {
        var now = NowMs();
        var changes = new AccountChanges();
        foreach (var (hash, stored) in reader.Read(AccountTreeLayout.ResetTokens).Children)
        {
            if ((stored.GetChild(AccountTreeLayout.EXPIRES_AT).AsLong() ?? 0) <= now)
            {
                changes.Remove(AccountTreeLayout.ResetToken(hash));
            }
        }

        var reset = new StoredToken(HashToken(token), uid, "", expiresAt.ToUnixTimeMilliseconds());
        changes.Set(AccountTreeLayout.ResetToken(reset.Hash), AccountTreeLayout.Node(reset));
        Ensure(await writer.WriteAsync(changes.ToWrite()));
    }

    /// <summary>Removes a reset token and returns it when it was valid: each token is used once.</summary>
    public Task<StoredToken?> TakeResetTokenAsync(string token) => TakeAsync(AccountTreeLayout.ResetToken(HashToken(token)));

    private async Task<StoredToken?> TakeAsync(TreePath path)
    {
        var current = reader.Read(path);
        if (current.IsEmpty)
        {
            return null;
        }

        // Whoever removes the very value read owns the token; a concurrent taker finds it changed or gone.
        var taken = await writer.WriteAsync(TreeWrite.CompareAndSet(path, TreeHash.Of(current), TreeNode.Empty));
        if (taken.Status == WriteStatus.Conflict)
        {
            return null;
        }

        Ensure(taken);
        var stored = AccountTreeLayout.ReadToken(path.Key!, current);
        return stored is not null && stored.ExpiresAtMs > NowMs() ? stored : null;
    }

    // Takes an index key for uid: true when it was free, or held by a uid whose record is gone (a sign-up cut short).
    private async Task<bool> ClaimAsync(TreePath claim, string uid)
    {
        var expected = AbsentHash;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var result = await writer.WriteAsync(TreeWrite.CompareAndSet(claim, expected, TreeNode.FromString(uid)));
            if (result.Status != WriteStatus.Conflict)
            {
                Ensure(result);
                return true;
            }

            var holder = result.Current ?? reader.Read(claim);
            if (holder.AsString() is not { } other || FindByUid(other) is not null)
            {
                return false;
            }

            expected = TreeHash.Of(holder);
        }

        return false;
    }

    private async Task RemoveAsync(IEnumerable<TreePath> paths)
    {
        var changes = new AccountChanges();
        foreach (var path in paths)
        {
            changes.Remove(path);
        }

        Ensure(await writer.WriteAsync(changes.ToWrite()));
    }

    private UserAccount? FindByIndex(TreePath claim) =>
        reader.Read(claim).AsString() is { } uid ? FindByUid(uid) : null;

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static void Ensure(WriteResult result)
    {
        if (result.Status != WriteStatus.Committed)
        {
            throw new AccountsUnavailableException($"The accounts could not be written ({result.Status}): {result.Reason}");
        }
    }
}
