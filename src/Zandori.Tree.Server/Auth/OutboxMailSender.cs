/*
 * Turns each outgoing mail into one text file instead of handing it to a relay. A send takes a
 * single clock reading for both the file name and the Date header, builds the whole message in
 * memory, then creates the file and writes it. Sends share no mutable state, so concurrent calls
 * meet only in the folder, where random name suffixes keep them apart.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Without a mail relay, mails are written as <c>.eml</c> files into the data folder's <c>outbox/</c> (owner-only), and
/// one log line names the file, never its contents.
/// </summary>
public sealed class OutboxMailSender : IMailSender
{
    private readonly string folder;
    private readonly TimeProvider clock;
    private readonly ILogger<OutboxMailSender> logger;

    public OutboxMailSender(string dataDirectory, TimeProvider clock, ILogger<OutboxMailSender> logger)
    {
        folder = Path.Combine(dataDirectory, "outbox");
        this.clock = clock;
        this.logger = logger;
    }

    /// <summary>The folder the mails are written to.</summary>
    public string Folder => folder;

    public async Task<bool> SendAsync(OutgoingMail mail, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        // UTC time down to the millisecond makes names sort by send time: 09:05:07.042 gives
        // "T090507042" after the date. Four random bytes add eight hex digits, separating mails of
        // the same millisecond.
        var name = now.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture) + "-"
            + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".eml";
        // The blank line after Content-Type ends the headers; body line breaks of any style become
        // CRLF to match them.
        var text = new StringBuilder()
            .Append("Date: ").Append(now.ToString("r", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("To: ").Append(mail.To).Append("\r\n")
            .Append("Subject: ").Append(mail.Subject).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append(mail.Body.ReplaceLineEndings("\r\n"))
            .ToString();
        try
        {
            // Does nothing when the folder exists; running it per send restores a folder deleted
            // meanwhile.
            Directory.CreateDirectory(folder);
            // CreateNew throws an IOException if the name is taken, so an existing mail is never
            // overwritten and the send returns false.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                // Applied as the file is created, so it never exists with wider permissions;
                // setting this property on Windows throws, hence the check.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            await using var stream = new FileStream(Path.Combine(folder, name), options);
            await stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancellationToken);
            logger.LogInformation("No mail relay configured: mail written to outbox/{File}", name);
            return true;
        }
        catch (IOException e)
        {
            logger.LogError("Faulted.. writing outbox/{File}: {Message}", name, e.Message);
            return false;
        }
    }
}
