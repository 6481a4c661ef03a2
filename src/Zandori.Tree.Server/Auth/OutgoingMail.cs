namespace Zandori.Tree.Server.Auth;

/// <summary>A plain-text e-mail the service sends. The body may carry a secret link: it is never logged.</summary>
public sealed record OutgoingMail(string To, string Subject, string Body);
