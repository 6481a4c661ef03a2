namespace Zandori.Tree.Server.Auth;

/// <summary>The names of the claims of our own ID tokens beside the registered ones (<c>iss</c>, <c>iat</c>, <c>exp</c>).</summary>
internal static class IdTokenClaimNames
{
    public const string UID = "uid";
    public const string EMAIL = "email";
    public const string PROVIDER = "provider";
    public const string OPERATOR = "op";
}
