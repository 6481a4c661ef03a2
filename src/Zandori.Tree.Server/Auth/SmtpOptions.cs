namespace Zandori.Tree.Server.Auth;

/// <summary>The mail relay for password-reset e-mails; with no <see cref="Host"/> the mails go to the outbox folder.</summary>
public sealed class SmtpOptions
{
    /// <summary>The relay's host name; empty: mails go to the outbox folder.</summary>
    public string? Host { get; set; }

    /// <summary>The relay's port (587: submission with STARTTLS).</summary>
    public int Port { get; set; } = 587;

    /// <summary>Whether the connection is encrypted: STARTTLS, required, unless <see cref="ImplicitTls"/>.</summary>
    public bool EnableSsl { get; set; } = true;

    /// <summary>TLS from the first byte (submissions on port 465) instead of STARTTLS.</summary>
    public bool ImplicitTls { get; set; }

    /// <summary>The relay account, or empty for none.</summary>
    public string? UserName { get; set; }

    /// <summary>A secret: never logged.</summary>
    public string? Password { get; set; }

    /// <summary>The sender address of the mails.</summary>
    public string From { get; set; } = "no-reply@zandori.local";
}
