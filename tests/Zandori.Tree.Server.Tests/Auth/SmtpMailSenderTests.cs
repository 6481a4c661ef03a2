/*
 * Tests SmtpMailSender against a local relay that offers STARTTLS, implicit TLS and plain ports.
 * The first test expects delivery over both kinds of TLS; the second expects false, and no message
 * at the relay, when encryption, trust or the relay itself is missing. xUnit builds a new instance
 * per test and calls InitializeAsync and DisposeAsync around it, so each test has its own relay
 * and an empty message list.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class SmtpMailSenderTests : IAsyncLifetime
{
    private TestSmtpRelay relay = null!;

    public Task InitializeAsync()
    {
        relay = TestSmtpRelay.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await relay.DisposeAsync();

    [Fact]
    public async Task A_mail_goes_through_STARTTLS_and_implicit_TLS_relays()
    {
        var startTls = Sender(relay.StartTlsPort, implicitTls: false, relay.TrustsOnly);
        var implicitTls = Sender(relay.ImplicitTlsPort, implicitTls: true, relay.TrustsOnly);

        Assert.True(await startTls.SendAsync(new OutgoingMail("ana@example.com", "Asunto", "Enlace: http://x/reset#abc"), CancellationToken.None));
        Assert.True(await implicitTls.SendAsync(new OutgoingMail("eva@example.com", "Cambia tu contraseña", "Enlace: http://x/reset#def"), CancellationToken.None));

        // The sends were awaited one after the other, so the list order is known: ana's mail
        // first, eva's second.
        Assert.Equal(2, relay.Messages.Count);
        Assert.Contains("ana@example.com", relay.Messages[0]);
        Assert.Contains("reset#abc", relay.Messages[0]);
        Assert.Contains("eva@example.com", relay.Messages[1]);
    }

    [Fact]
    public async Task No_mail_leaves_in_clear_or_to_an_untrusted_relay_and_a_dead_relay_is_reported_not_thrown()
    {
        var mail = new OutgoingMail("ana@example.com", "Asunto", "cuerpo");
        (string Case, SmtpMailSender Sender)[] cases =
        [
            ("relay without STARTTLS", Sender(relay.PlainPort, implicitTls: false, relay.TrustsOnly)),
            ("self-signed certificate under the system's check", Sender(relay.StartTlsPort, implicitTls: false, null)),
            ("implicit TLS against a plain port", Sender(relay.PlainPort, implicitTls: true, relay.TrustsOnly)),
            ("nobody listening", Sender(DeadPort(), implicitTls: false, relay.TrustsOnly)),
        ];
        // Each case must return false; an exception would fail the test. The case name is the
        // assertion message, so a failure tells which relay was at fault.
        foreach (var (name, sender) in cases)
        {
            Assert.False(await sender.SendAsync(mail, CancellationToken.None), name);
        }

        Assert.Empty(relay.Messages);
    }

    /// <summary>
    /// A null check leaves the certificate to the system's validation, which refuses the relay's
    /// self-signed one; relay.TrustsOnly is passed where the certificate must not be the cause of
    /// failure.
    /// </summary>
    private static SmtpMailSender Sender(int port, bool implicitTls, System.Net.Security.RemoteCertificateValidationCallback? check) =>
        new(new SmtpOptions { Host = "localhost", Port = port, ImplicitTls = implicitTls, From = "zandori@example.com" },
            NullLogger<SmtpMailSender>.Instance, check);

    /// <summary>
    /// Port 0 lets the system pick a free port, known only after Start. The number is read before
    /// the listener is disposed, which then leaves the port with nobody listening.
    /// </summary>
    private static int DeadPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
