using System.Net.Security;
using System.Net.Sockets;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Sends mail through the configured SMTP relay: implicit TLS (<see cref="SmtpOptions.ImplicitTls"/>, usually port 465),
/// else STARTTLS, which is then required (a relay that does not offer it gets no mail rather than a mail in clear), or
/// plain text only when <see cref="SmtpOptions.EnableSsl"/> is off. The relay's certificate is checked as any TLS peer's.
/// The password is a setting and never logged. Thread-safe: one connection per mail.
/// </summary>
public sealed class SmtpMailSender : IMailSender
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private readonly SmtpOptions options;
    private readonly ILogger<SmtpMailSender> logger;
    private readonly RemoteCertificateValidationCallback? certificateCheck;

    /// <param name="options">The relay; its host must be set.</param>
    /// <param name="logger">Where sends and failures are logged (never the body or the password).</param>
    /// <param name="certificateCheck">Replaces the system's check of the relay's certificate (tests with their own certificate); null: the system's.</param>
    public SmtpMailSender(SmtpOptions options, ILogger<SmtpMailSender> logger, RemoteCertificateValidationCallback? certificateCheck = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(options.Host);
        this.options = options;
        this.logger = logger;
        this.certificateCheck = certificateCheck;
    }

    public async Task<bool> SendAsync(OutgoingMail mail, CancellationToken cancellationToken)
    {
        try
        {
            using var message = new MimeMessage();
            message.From.Add(MailboxAddress.Parse(options.From));
            message.To.Add(MailboxAddress.Parse(mail.To));
            message.Subject = mail.Subject;
            message.Body = new TextPart("plain") { Text = mail.Body };

            using var client = new SmtpClient { Timeout = (int)Timeout.TotalMilliseconds };
            if (certificateCheck is not null)
            {
                client.ServerCertificateValidationCallback = certificateCheck;
            }

            var security = !options.EnableSsl ? SecureSocketOptions.None
                : options.ImplicitTls ? SecureSocketOptions.SslOnConnect
                : SecureSocketOptions.StartTls;
            await client.ConnectAsync(options.Host!, options.Port, security, cancellationToken);
            if (!string.IsNullOrEmpty(options.UserName))
            {
                await client.AuthenticateAsync(options.UserName, options.Password ?? "", cancellationToken);
            }

            await client.SendAsync(message, cancellationToken);
            await client.DisconnectAsync(quit: true, cancellationToken);
            logger.LogInformation("Completed! - mail sent through {Host}", options.Host);
            return true;
        }
        catch (Exception e) when (e is CommandException or ProtocolException or SslHandshakeException or AuthenticationException
            or SocketException or IOException or TimeoutException or ParseException or InvalidOperationException or NotSupportedException)
        {
            logger.LogError("Faulted.. sending mail through {Host}: {Message}", options.Host, e.Message);
            return false;
        }
    }
}
