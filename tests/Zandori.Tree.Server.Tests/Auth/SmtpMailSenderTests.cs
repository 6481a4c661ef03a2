using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Zandori.Tree.Server.Auth;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class SmtpMailSenderTests
{
    [Fact]
    public async Task A_mail_goes_through_the_relay_and_a_dead_relay_is_reported_not_thrown()
    {
        using var relay = new TcpListener(IPAddress.Loopback, 0);
        relay.Start();
        var port = ((IPEndPoint)relay.LocalEndpoint).Port;
        var received = ReceiveOneAsync(relay);
        var sender = new SmtpMailSender(new SmtpOptions { Host = "127.0.0.1", Port = port, EnableSsl = false, From = "zandori@example.com" },
            NullLogger<SmtpMailSender>.Instance);

        var sent = await sender.SendAsync(new OutgoingMail("ana@example.com", "Asunto", "Enlace: http://x/reset#abc"), CancellationToken.None);
        var transcript = await received.WaitAsync(TimeSpan.FromSeconds(5));
        relay.Stop();
        var failed = await sender.SendAsync(new OutgoingMail("ana@example.com", "Asunto", "cuerpo"), CancellationToken.None);

        Assert.True(sent);
        Assert.Contains("RCPT TO:<ana@example.com>", transcript);
        Assert.Contains("reset#abc", transcript);
        Assert.False(failed);
    }

    // A minimal relay: answers each command and keeps what the client wrote, until QUIT.
    private static async Task<string> ReceiveOneAsync(TcpListener relay)
    {
        using var client = await relay.AcceptTcpClientAsync();
        using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        var transcript = new StringBuilder();
        await writer.WriteLineAsync("220 relay ready");
        var inData = false;
        for (var lines = 0; lines < 200 && await reader.ReadLineAsync() is { } line; lines++)
        {
            transcript.AppendLine(line);
            if (inData)
            {
                if (line == ".")
                {
                    inData = false;
                    await writer.WriteLineAsync("250 queued");
                }

                continue;
            }

            var command = line.Split(' ')[0].ToUpperInvariant();
            if (command == "DATA")
            {
                inData = true;
                await writer.WriteLineAsync("354 go on");
            }
            else if (command == "QUIT")
            {
                await writer.WriteLineAsync("221 bye");
                break;
            }
            else
            {
                await writer.WriteLineAsync("250 ok");
            }
        }

        return transcript.ToString();
    }
}
