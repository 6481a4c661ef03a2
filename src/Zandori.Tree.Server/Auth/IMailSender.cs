namespace Zandori.Tree.Server.Auth;

/// <summary>Delivers the service's e-mails. Thread-safe. Failures are logged by the sender and reported as false.</summary>
public interface IMailSender
{
    Task<bool> SendAsync(OutgoingMail mail, CancellationToken cancellationToken);
}
