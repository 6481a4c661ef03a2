namespace Zandori.Tree.Server.Auth;

/// <summary>The JSON form of an earlier version's <c>auth/accounts.json</c>, read once by <see cref="AccountsFileMigration"/>.</summary>
internal sealed class AuthStoreDocument
{
    public int Version { get; set; } = 1;

    public List<UserAccount> Users { get; set; } = [];

    public List<StoredToken> RefreshTokens { get; set; } = [];

    public List<StoredToken> ResetTokens { get; set; } = [];
}
