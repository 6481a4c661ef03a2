namespace Zandori.Tree.Server.Auth;

/// <summary>The <see cref="AuthIdentity.Provider"/> values.</summary>
public static class AuthProviders
{
    public const string PASSWORD = "password";
    public const string GOOGLE = "google";
    public const string OPERATOR = "operator";

    /// <summary>The uid of operator sessions; never a player's (player uids have 28 characters).</summary>
    public const string OPERATOR_UID = "operator";
}
