/*
 * Runs an SMTP server inside the test process so that mail-sending code can be tried with TLS from
 * the first byte, with STARTTLS and without TLS. Start makes a certificate, opens three loopback
 * endpoints on system-chosen ports and returns only after all three have reported theirs. The
 * nested Store puts each received message in a queue shared with the relay, which Messages copies
 * out. A client accepts the self-signed certificate by using TrustsOnly as its validation
 * callback. Disposal stops the server and waits for its task before releasing the certificate.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using SmtpServer;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>
/// An SMTP relay in the test process on 127.0.0.1 with a self-signed certificate: one endpoint with implicit TLS, one
/// offering STARTTLS and one plain endpoint that offers no TLS at all. Keeps every message it receives.
/// </summary>
public sealed class TestSmtpRelay : IAsyncDisposable
{
    private readonly SmtpServer.SmtpServer server;
    private readonly CancellationTokenSource stop = new();
    private readonly Task running;
    private readonly ConcurrentDictionary<int, string> portsByName = new();
    /// <summary>
    /// Filled by the server's sessions while the test reads it, hence a concurrent queue. The same
    /// instance is handed to Store.
    /// </summary>
    private readonly ConcurrentQueue<string> messages = new();

    private TestSmtpRelay()
    {
        Certificate = SelfSigned();
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, 0)).Certificate(Certificate).IsSecure(true))
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, 0)).Certificate(Certificate))
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, 0)))
            .Build();
        var listeners = new EndpointListenerFactory();
        var started = new ConcurrentQueue<EndpointEventArgs>();
        // The count must match the number of endpoints above: too low and the wait ends before all
        // ports are known, too high and it times out.
        using var allStarted = new CountdownEvent(3);
        // Attached before the server starts, or an early endpoint could be missed. Each event is
        // queued before it is signalled, so all three are in the queue when the wait succeeds.
        listeners.EndpointStarted += (_, e) =>
        {
            started.Enqueue(e);
            allStarted.Signal();
        };
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(listeners);
        services.Add(new Store(messages));
        server = new SmtpServer.SmtpServer(options, services);
        // Not awaited, because the task lasts as long as the server runs; DisposeAsync waits for
        // it.
        running = server.StartAsync(stop.Token);
        Assert.True(allStarted.Wait(TimeSpan.FromSeconds(10)), "the test relay did not start its endpoints");

        // Endpoints are told apart by their settings, so the order in which they start does not
        // matter. IsSecure is tested first because the implicit TLS endpoint has a certificate
        // too.
        foreach (var e in started)
        {
            var port = ((IPEndPoint)e.LocalEndPoint).Port;
            if (e.EndpointDefinition.IsSecure)
            {
                ImplicitTlsPort = port;
            }
            else if (e.EndpointDefinition.CertificateFactory is not null)
            {
                StartTlsPort = port;
            }
            else
            {
                PlainPort = port;
            }
        }

        // The ports begin at 0, so an endpoint taken for another kind leaves one of them at 0 and
        // fails here.
        Assert.True(ImplicitTlsPort > 0 && StartTlsPort > 0 && PlainPort > 0, "the test relay's endpoints are not the three asked for");
    }

    public X509Certificate2 Certificate { get; }

    public int ImplicitTlsPort { get; private set; }

    public int StartTlsPort { get; private set; }

    public int PlainPort { get; private set; }

    /// <summary>The raw messages received so far, in order.</summary>
    public IReadOnlyList<string> Messages => [.. messages];

    public static TestSmtpRelay Start() => new();

    /// <summary>Trusts exactly this relay's certificate, as a client configured for it would.</summary>
    public bool TrustsOnly(object sender, X509Certificate? certificate, X509Chain? chain, System.Net.Security.SslPolicyErrors errors) =>
        certificate is not null && certificate.GetCertHashString() == Certificate.GetCertHashString();

    public async ValueTask DisposeAsync()
    {
        server.Shutdown();
        await stop.CancelAsync();
        try
        {
            // Cancellation is the expected end. A server still running after five seconds raises a
            // TimeoutException, which is not caught and so reaches the test.
            await running.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }

        stop.Dispose();
        Certificate.Dispose();
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Both the name and the address are listed, so the host name check passes whether a client
        // connects to localhost or to 127.0.0.1.
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        // Exported and loaded again so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private sealed class Store(ConcurrentQueue<string> messages) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            // The message may span several buffer segments, so ToArray joins them before decoding.
            // Bytes that are not valid UTF-8 become replacement characters, so such a message is
            // not kept exactly.
            messages.Enqueue(Encoding.UTF8.GetString(buffer.ToArray()));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
