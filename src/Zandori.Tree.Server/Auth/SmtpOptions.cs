namespace Zandori.Tree.Server.Auth;

/// <summary>The mail relay for password-reset e-mails; with no <see cref="Host"/> the mails go to the outbox folder.</summary>
public sealed class SmtpOptions
{
    public string? Host { get; set; }

    public int Port { get; set; } = 587;

    public bool EnableSsl { get; set; } = true;

    public string? UserName { get; set; }

    /// <summary>A secret: never logged.</summary>
    public string? Password { get; set; }

    public string From { get; set; } = "no-reply@zandori.local";
}
