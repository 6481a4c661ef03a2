namespace Zandori.Tree.Server.Auth;

/// <summary>The JSON form of <c>auth/accounts.json</c>.</summary>
internal sealed class AuthStoreDocument
{
    public int Version { get; set; } = 1;

    public List<UserAccount> Users { get; set; } = [];

    public List<StoredToken> RefreshTokens { get; set; } = [];

    public List<StoredToken> ResetTokens { get; set; } = [];
}
