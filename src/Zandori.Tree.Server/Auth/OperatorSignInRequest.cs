namespace Zandori.Tree.Server.Auth;

/// <summary>Body of the operator's sign-in.</summary>
public sealed record OperatorSignInRequest(string? OperatorKey);
