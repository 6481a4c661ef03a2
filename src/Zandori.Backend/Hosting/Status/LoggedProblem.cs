namespace Zandori.Backend.Hosting.Status;

/// <summary>One warning or error the server logged: when (Unix ms, by the server's clock), how bad, from where, what.</summary>
public sealed record LoggedProblem(long At, string Level, string Source, string Text);
