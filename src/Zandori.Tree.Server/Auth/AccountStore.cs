using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Accounts, refresh tokens and reset tokens, kept in memory and written through to one JSON file
/// (<c>auth/accounts.json</c>) atomically: written beside, flushed to disk, then renamed over the old file, so a crash
/// leaves either the old or the new file, never a torn one. Every method is atomic and thread-safe (one lock);
/// a change returns only once it is on disk.
/// </summary>
public sealed class AccountStore
{
    /// <summary>Sessions kept per account; signing in again past this drops the oldest.</summary>
    public const int MAX_REFRESH_TOKENS_PER_USER = 20;

    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web) { WriteIndented = false };

    private readonly object gate = new();
    private readonly string path;
    private readonly TimeProvider clock;
    private readonly Dictionary<string, UserAccount> byUid = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> uidByEmail = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> uidByGoogleSubject = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredToken> refreshTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredToken> resetTokens = new(StringComparer.Ordinal);

    public AccountStore(string dataDirectory, TimeProvider clock)
    {
        this.clock = clock;
        path = Path.Combine(dataDirectory, "auth", "accounts.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Load();
    }

    /// <summary>The SHA-256 under which a token is stored.</summary>
    public static string HashToken(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public UserAccount? FindByEmail(string normalizedEmail)
    {
        lock (gate)
        {
            return uidByEmail.TryGetValue(normalizedEmail, out var uid) ? byUid[uid] : null;
        }
    }

    public UserAccount? FindByUid(string uid)
    {
        lock (gate)
        {
            return byUid.GetValueOrDefault(uid);
        }
    }

    public UserAccount? FindByGoogleSubject(string subject)
    {
        lock (gate)
        {
            return uidByGoogleSubject.TryGetValue(subject, out var uid) ? byUid[uid] : null;
        }
    }

    /// <summary>Adds a new account; false (and nothing stored) when its e-mail or Google subject is already taken.</summary>
    public bool TryAdd(UserAccount account)
    {
        lock (gate)
        {
            if ((account.Email is not null && uidByEmail.ContainsKey(account.Email))
                || (account.GoogleSubject is not null && uidByGoogleSubject.ContainsKey(account.GoogleSubject))
                || byUid.ContainsKey(account.Uid))
            {
                return false;
            }

            Index(account);
            Save();
            return true;
        }
    }

    /// <summary>Replaces an account (same uid); its e-mail and Google subject must not belong to another account.</summary>
    public void Update(UserAccount account)
    {
        lock (gate)
        {
            var old = byUid[account.Uid];
            Unindex(old);
            Index(account);
            Save();
        }
    }

    /// <summary>Stores a new refresh token for a session, dropping the account's oldest past the limit.</summary>
    public void AddRefreshToken(string token, string uid, string provider, DateTimeOffset expiresAt)
    {
        lock (gate)
        {
            var mine = refreshTokens.Values.Where(t => t.Uid == uid).OrderBy(t => t.ExpiresAtMs).ToList();
            foreach (var old in mine.Take(Math.Max(0, mine.Count - MAX_REFRESH_TOKENS_PER_USER + 1)))
            {
                refreshTokens.Remove(old.Hash);
            }

            var hash = HashToken(token);
            refreshTokens[hash] = new StoredToken(hash, uid, provider, expiresAt.ToUnixTimeMilliseconds());
            Save();
        }
    }

    /// <summary>Removes a refresh token and returns it when it was valid (unexpired): each token is used once.</summary>
    public StoredToken? TakeRefreshToken(string token) => Take(refreshTokens, token);

    /// <summary>Removes every refresh token of an account (after a password change).</summary>
    public void RevokeRefreshTokens(string uid)
    {
        lock (gate)
        {
            foreach (var hash in refreshTokens.Values.Where(t => t.Uid == uid).Select(t => t.Hash).ToList())
            {
                refreshTokens.Remove(hash);
            }

            Save();
        }
    }

    public void AddResetToken(string token, string uid, DateTimeOffset expiresAt)
    {
        lock (gate)
        {
            var hash = HashToken(token);
            resetTokens[hash] = new StoredToken(hash, uid, "", expiresAt.ToUnixTimeMilliseconds());
            Save();
        }
    }

    /// <summary>Removes a reset token and returns it when it was valid: each token is used once.</summary>
    public StoredToken? TakeResetToken(string token) => Take(resetTokens, token);

    private StoredToken? Take(Dictionary<string, StoredToken> tokens, string token)
    {
        lock (gate)
        {
            var hash = HashToken(token);
            if (!tokens.Remove(hash, out var stored))
            {
                return null;
            }

            Save();
            return stored.ExpiresAtMs > NowMs() ? stored : null;
        }
    }

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private void Index(UserAccount account)
    {
        byUid[account.Uid] = account;
        if (account.Email is not null)
        {
            uidByEmail[account.Email] = account.Uid;
        }

        if (account.GoogleSubject is not null)
        {
            uidByGoogleSubject[account.GoogleSubject] = account.Uid;
        }
    }

    private void Unindex(UserAccount account)
    {
        byUid.Remove(account.Uid);
        if (account.Email is not null)
        {
            uidByEmail.Remove(account.Email);
        }

        if (account.GoogleSubject is not null)
        {
            uidByGoogleSubject.Remove(account.GoogleSubject);
        }
    }

    private void Load()
    {
        if (!File.Exists(path))
        {
            return;
        }

        // A corrupt file stops the server here rather than starting it with no accounts and overwriting them.
        var document = JsonSerializer.Deserialize<AuthStoreDocument>(File.ReadAllBytes(path), JsonOptions)
            ?? throw new InvalidDataException($"{path} is empty.");
        foreach (var account in document.Users)
        {
            Index(account);
        }

        foreach (var token in document.RefreshTokens)
        {
            refreshTokens[token.Hash] = token;
        }

        foreach (var token in document.ResetTokens)
        {
            resetTokens[token.Hash] = token;
        }
    }

    // Called under the lock. Expired tokens are dropped on the way out so the file does not grow with them.
    private void Save()
    {
        var now = NowMs();
        var document = new AuthStoreDocument
        {
            Users = [.. byUid.Values.OrderBy(a => a.CreatedAtMs).ThenBy(a => a.Uid, StringComparer.Ordinal)],
            RefreshTokens = [.. refreshTokens.Values.Where(t => t.ExpiresAtMs > now)],
            ResetTokens = [.. resetTokens.Values.Where(t => t.ExpiresAtMs > now)],
        };
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(stream, document, JsonOptions);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
