using System.Net;
using System.Net.Mail;
using Microsoft.Extensions.Logging;

namespace Zandori.Tree.Server.Auth;

/// <summary>Sends mail through the configured SMTP relay. The password is a setting and never logged.</summary>
public sealed class SmtpMailSender : IMailSender
{
    private readonly SmtpOptions options;
    private readonly ILogger<SmtpMailSender> logger;

    public SmtpMailSender(SmtpOptions options, ILogger<SmtpMailSender> logger)
    {
        this.options = options;
        this.logger = logger;
    }

    public async Task<bool> SendAsync(OutgoingMail mail, CancellationToken cancellationToken)
    {
        try
        {
            using var client = new SmtpClient(options.Host, options.Port) { EnableSsl = options.EnableSsl };
            if (!string.IsNullOrEmpty(options.UserName))
            {
                client.Credentials = new NetworkCredential(options.UserName, options.Password);
            }

            using var message = new MailMessage(options.From, mail.To, mail.Subject, mail.Body);
            await client.SendMailAsync(message, cancellationToken);
            logger.LogInformation("Completed! - mail sent through {Host}", options.Host);
            return true;
        }
        catch (Exception e) when (e is SmtpException or InvalidOperationException or FormatException)
        {
            logger.LogError("Faulted.. sending mail through {Host}: {Message}", options.Host, e.Message);
            return false;
        }
    }
}
