using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using NATS.Client.Core;
using Zandori.Cluster.Forwarding;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Hosting;

namespace Zandori.Cluster.Committer;

/// <summary>
/// Answers the gateways' forwarded calls (<see cref="CommitSubjects"/>) on the lease holder: start it when the lease is
/// taken, dispose it when the lease is lost, so only the committer answers. Each call runs on its own task (calls of one
/// session come one at a time from its gateway); a failed call answers <c>{"e":message}</c>. It also ends the sessions
/// of a gateway that has been silent for <c>gatewaySilence</c> (dead with its connections), from its start on, so a
/// new committer gives the gateways that long to make themselves heard. Thread-safe.
/// </summary>
public sealed class ForwardedCommitHandler : IAsyncDisposable
{
    /// <summary>How long a gateway may stay silent before the committer ends its sessions (it beats every second).</summary>
    public static readonly TimeSpan GatewaySilence = TimeSpan.FromSeconds(10);

    private readonly INatsConnection nats;
    private readonly ForwardedCalls calls;
    private readonly TreeServer tree;
    private readonly TimeProvider clock;
    private readonly TimeSpan gatewaySilence;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<string, DateTimeOffset> heard = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly DateTimeOffset started;
    private Task? serving;
    private ITimer? sweep;
    private int sweeping;

    /// <summary>Serves the calls arriving on <paramref name="nats"/> on <paramref name="tree"/>.</summary>
    public ForwardedCommitHandler(INatsConnection nats, TreeServer tree, TimeProvider clock, TimeSpan gatewaySilence, ILogger logger)
    {
        this.nats = nats;
        this.tree = tree;
        this.clock = clock;
        this.gatewaySilence = gatewaySilence;
        this.logger = logger;
        calls = new ForwardedCalls(tree, logger);
        started = clock.GetUtcNow();
    }

    /// <summary>Subscribes; completes once the subscription is in place (a call sent after this reaches it).</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        // A queue group: should two committers overlap for a moment, each call still reaches only one of them.
        var subscription = await nats.SubscribeCoreAsync<byte[]>(CommitSubjects.ALL, queueGroup: "committer", cancellationToken: cancellationToken).ConfigureAwait(false);
        serving = Task.Run(() => ServeAsync(subscription, stop.Token));
        sweep = clock.CreateTimer(_ => Sweep(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private async Task ServeAsync(INatsSub<byte[]> subscription, CancellationToken cancellationToken)
    {
        await using (subscription.ConfigureAwait(false))
        {
            try
            {
                await foreach (var message in subscription.Msgs.ReadAllAsync(cancellationToken).ConfigureAwait(false))
                {
                    if (message.Subject == CommitSubjects.ALIVE)
                    {
                        Heard(message.Data);
                        continue;
                    }

                    _ = Task.Run(() => AnswerAsync(message), CancellationToken.None);
                }
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                // Deposed or stopping.
            }
        }
    }

    private async Task AnswerAsync(NatsMsg<byte[]> message)
    {
        byte[] answer;
        try
        {
            using var document = JsonDocument.Parse(message.Data ?? []);
            var call = document.RootElement;
            answer = message.Subject switch
            {
                CommitSubjects.WRITE => await calls.WriteAsync(call).ConfigureAwait(false),
                CommitSubjects.ON_DISCONNECT => await calls.OnDisconnectAsync(call).ConfigureAwait(false),
                CommitSubjects.OPEN => await calls.OpenAsync(call).ConfigureAwait(false),
                CommitSubjects.CLAIM => await calls.ClaimAsync(call).ConfigureAwait(false),
                CommitSubjects.NOTE => await calls.NoteAsync(call).ConfigureAwait(false),
                CommitSubjects.END => await calls.EndAsync(call).ConfigureAwait(false),
                _ => throw new InvalidOperationException("unknown call " + message.Subject),
            };
        }
        catch (Exception e)
        {
            logger.LogError(e, "forwarded call {Subject} failed", message.Subject);
            answer = FrameText.Build(w => w.WriteString("e", e.Message));
        }

        try
        {
            await message.ReplyAsync(answer).ConfigureAwait(false);
        }
        catch (Exception e) when (e is NatsException or ObjectDisposedException)
        {
            // The gateway retries a call it got no answer to; a retried write is recognised by its session's record.
            logger.LogDebug(e, "answer to {Subject} not sent", message.Subject);
        }
    }

    private void Heard(byte[]? data)
    {
        try
        {
            using var document = JsonDocument.Parse(data ?? []);
            heard[document.RootElement.GetProperty("g").GetString()!] = clock.GetUtcNow();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            logger.LogDebug(e, "unreadable gateway heartbeat");
        }
    }

    // Ends the sessions whose gateway is silent. Timer thread; one sweep at a time.
    private void Sweep()
    {
        if (Interlocked.Exchange(ref sweeping, 1) == 1)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                var now = clock.GetUtcNow();
                foreach (var (key, record) in tree.Store.Root.GetPath(SessionRecords.Node).Children)
                {
                    var gateway = record.GetChild("g").AsString() ?? string.Empty;
                    var last = heard.TryGetValue(gateway, out var at) ? at : started;
                    if (now - last > gatewaySilence)
                    {
                        logger.LogInformation("ending a session of silent gateway {Gateway}", gateway);
                        await calls.EndSessionAsync(key).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "sweep of the sessions of silent gateways failed");
            }
            finally
            {
                Volatile.Write(ref sweeping, 0);
            }
        });
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        sweep?.Dispose();
        await stop.CancelAsync().ConfigureAwait(false);
        if (serving is not null)
        {
            await serving.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }

        stop.Dispose();
    }
}
