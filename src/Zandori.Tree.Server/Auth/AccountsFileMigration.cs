using System.Text.Json;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Moves the accounts of an earlier version's file (<c>auth/accounts.json</c>, rewritten whole on every change) into the
/// tree once, at start: every account, its index keys and its unexpired tokens are written in batches, and only once they
/// are durable is the file renamed to <c>accounts.json.migrated</c>, so an interrupted move simply runs again (it writes
/// the same values). A damaged file stops the server rather than start it without its accounts.
/// </summary>
public static class AccountsFileMigration
{
    public const string FILE = "auth/accounts.json";
    public const string MIGRATED_SUFFIX = ".migrated";
    private const int ACCOUNTS_PER_WRITE = 200;

    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    /// <summary>Moves the file of <paramref name="dataDirectory"/> if there is one; returns how many accounts it held.</summary>
    public static async Task<int> RunAsync(string dataDirectory, IServerTreeWriter writer, TimeProvider clock)
    {
        var path = Path.Combine(dataDirectory, FILE);
        if (!File.Exists(path))
        {
            return 0;
        }

        var document = JsonSerializer.Deserialize<AuthStoreDocument>(await File.ReadAllBytesAsync(path), JsonOptions)
            ?? throw new InvalidDataException($"{path} is empty.");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var tokens = document.RefreshTokens.Where(t => t.ExpiresAtMs > now).ToLookup(t => t.Uid, StringComparer.Ordinal);
        foreach (var batch in document.Users.Chunk(ACCOUNTS_PER_WRITE))
        {
            var changes = new AccountChanges();
            foreach (var account in batch)
            {
                changes.Set(AccountTreeLayout.User(account.Uid), AccountTreeLayout.Node(account));
                if (account.Email is not null)
                {
                    changes.Set(AccountTreeLayout.EmailClaim(account.Email), TreeNode.FromString(account.Uid));
                }

                if (account.GoogleSubject is not null)
                {
                    changes.Set(AccountTreeLayout.GoogleClaim(account.GoogleSubject), TreeNode.FromString(account.Uid));
                }

                foreach (var token in tokens[account.Uid])
                {
                    changes.Set(AccountTreeLayout.RefreshToken(token.Hash), AccountTreeLayout.Node(token));
                    changes.Set(AccountTreeLayout.Session(account.Uid, token.Hash), TreeNode.FromLong(token.ExpiresAtMs));
                }
            }

            await WriteAsync(writer, changes);
        }

        var resets = new AccountChanges();
        foreach (var token in document.ResetTokens.Where(t => t.ExpiresAtMs > now))
        {
            resets.Set(AccountTreeLayout.ResetToken(token.Hash), AccountTreeLayout.Node(token));
        }

        await WriteAsync(writer, resets);
        File.Move(path, path + MIGRATED_SUFFIX, overwrite: true);
        return document.Users.Count;
    }

    private static async Task WriteAsync(IServerTreeWriter writer, AccountChanges changes)
    {
        if (changes.IsEmpty)
        {
            return;
        }

        var result = await writer.WriteAsync(changes.ToWrite());
        if (result.Status != WriteStatus.Committed)
        {
            throw new IOException($"The accounts file could not be moved into the tree ({result.Status}): {result.Reason}");
        }
    }
}
