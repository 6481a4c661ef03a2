using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Where the accounts live in the tree, under <c>_server/accounts</c>:
/// <c>users/&lt;uid&gt;</c> the account record; <c>emails/&lt;key&gt;</c> and <c>google/&lt;key&gt;</c> the uid that holds an
/// e-mail or a Google subject (keys are the SHA-256 of the text, since e-mails hold characters keys may not);
/// <c>refresh/&lt;hash&gt;</c> and <c>reset/&lt;hash&gt;</c> the tokens by the SHA-256 of their text; and
/// <c>sessions/&lt;uid&gt;/&lt;hash&gt;</c> the expiry of each refresh token of an account, for its limit and revocation.
/// Absent fields are absent children. Stateless.
/// </summary>
public static class AccountTreeLayout
{
    public const string EXPIRES_AT = "expiresAt";

    /// <summary>The accounts node.</summary>
    public static readonly TreePath Location = ServerOnlyData.Location.Child("accounts");

    /// <summary>The reset tokens.</summary>
    public static readonly TreePath ResetTokens = Location.Child("reset");

    public static TreePath User(string uid) => Location.Child("users").Child(TreePath.Parse(uid));

    public static TreePath EmailClaim(string normalizedEmail) => Location.Child("emails").Child(AccountStore.HashToken(normalizedEmail));

    public static TreePath GoogleClaim(string subject) => Location.Child("google").Child(AccountStore.HashToken(subject));

    public static TreePath RefreshToken(string hash) => Location.Child("refresh").Child(hash);

    public static TreePath ResetToken(string hash) => ResetTokens.Child(hash);

    public static TreePath Sessions(string uid) => Location.Child("sessions").Child(TreePath.Parse(uid));

    public static TreePath Session(string uid, string hash) => Sessions(uid).Child(hash);

    public static TreeNode Node(UserAccount account) => Object(
        ("email", account.Email),
        ("passwordHash", account.PasswordHash),
        ("googleSubject", account.GoogleSubject),
        ("displayName", account.DisplayName),
        ("createdAt", account.CreatedAtMs));

    public static TreeNode Node(StoredToken token) => Object(
        ("uid", token.Uid),
        ("provider", token.Provider.Length == 0 ? null : token.Provider),
        (EXPIRES_AT, token.ExpiresAtMs));

    /// <summary>The account of a record node, or null when there is none.</summary>
    public static UserAccount? ReadAccount(string uid, TreeNode node) => node.IsEmpty
        ? null
        : new UserAccount(uid, Text(node, "email"), Text(node, "passwordHash"), Text(node, "googleSubject"),
            Text(node, "displayName"), node.GetChild("createdAt").AsLong() ?? 0);

    /// <summary>The token of a stored token node, or null when it is not one.</summary>
    public static StoredToken? ReadToken(string hash, TreeNode node) => Text(node, "uid") is { } uid
        ? new StoredToken(hash, uid, Text(node, "provider") ?? "", node.GetChild(EXPIRES_AT).AsLong() ?? 0)
        : null;

    private static string? Text(TreeNode node, string key) => node.GetChild(key).AsString();

    private static TreeNode Object(params (string Key, object? Value)[] fields) =>
        TreeNode.FromChildren(fields.Where(f => f.Value is not null).Select(f => new KeyValuePair<string, TreeNode>(f.Key, f.Value switch
        {
            string text => TreeNode.FromString(text),
            long number => TreeNode.FromLong(number),
            _ => throw new ArgumentException("unsupported field " + f.Key),
        })));
}
