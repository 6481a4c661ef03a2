using System.Text.Json;
using Microsoft.Extensions.Logging;
using NATS.Client.Core;
using Zandori.Cluster.Gateway;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Forwarding;

/// <summary>
/// A gateway's calls to the committer: request/reply on <see cref="CommitSubjects"/>, each answered once its commit is
/// durable in the log, then awaited until the gateway's replica holds that commit, so whatever the caller sends next
/// (a reply after the write's own events, a read) shows it. While no committer answers (a failover) a call is sent
/// again until <see cref="CallTimeout"/>; a call whose answer was lost is sent again only when it is idempotent
/// (a session's calls are, by their request ids), else it fails as not stored. Writes
/// without a session (the server's own services) go through <see cref="Write"/> and <see cref="WriteAsync"/>. Thread-safe.
/// </summary>
public sealed class CommitClient : ITreeWriter, ICommitForwarder
{
    private static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(3);

    private readonly INatsConnection nats;
    private readonly ReplicaStorage replica;
    private readonly ILogger logger;

    /// <summary>Calls the committer over <paramref name="nats"/> for gateway <paramref name="gatewayId"/>, whose replica is <paramref name="replica"/>.</summary>
    public CommitClient(INatsConnection nats, ReplicaStorage replica, string gatewayId, ILogger logger)
    {
        this.nats = nats;
        this.replica = replica;
        this.logger = logger;
        GatewayId = gatewayId;
    }

    /// <summary>This gateway's id, as the session records name it.</summary>
    public string GatewayId { get; }

    /// <summary>How long a call may go unanswered (a failover included) before it fails.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <inheritdoc/>
    public async Task<WriteResult> WriteAsync(TreePrincipal who, TreeWrite write)
    {
        try
        {
            var answer = await CallAsync(CommitSubjects.WRITE, FrameText.Build(w =>
            {
                ForwardedJson.WritePrincipal(w, "p", who);
                ForwardedJson.WriteWrite(w, "w", write);
            }), idempotent: false).ConfigureAwait(false);
            var result = ForwardedJson.ReadResult(answer);
            await replica.WhenDurableAsync(result.Seq).ConfigureAwait(false);
            return result;
        }
        catch (StorageFailedException e)
        {
            return new WriteResult(WriteStatus.StorageFailed, replica.DurableSeq, Reason: e.Message);
        }
    }

    /// <inheritdoc/>
    public WriteResult Write(TreePrincipal who, TreeWrite write) => WriteAsync(who, write).GetAwaiter().GetResult();

    /// <summary>
    /// Sends <paramref name="body"/> on <paramref name="subject"/> and returns the answer; the answer's commit
    /// (<c>"s"</c>) is in the replica by then. Throws <see cref="StorageFailedException"/> when no answer comes in time or
    /// the committer refused the call.
    /// </summary>
    public async Task<JsonElement> CallAsync(string subject, byte[] body, bool idempotent)
    {
        using var deadline = new CancellationTokenSource(CallTimeout);
        for (var attempt = 0; ; attempt++)
        {
            NatsMsg<byte[]> reply;
            try
            {
                using var one = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
                one.CancelAfter(AttemptTimeout);
                reply = await nats.RequestAsync<byte[], byte[]>(subject, body, cancellationToken: one.Token).ConfigureAwait(false);
            }
            catch (NatsNoRespondersException)
            {
                // Not delivered (no committer subscribed yet): safe to send again.
                if (!await PauseAsync(attempt, deadline.Token).ConfigureAwait(false))
                {
                    throw new StorageFailedException("no committer answers");
                }

                continue;
            }
            catch (Exception e) when (e is OperationCanceledException or NatsException)
            {
                // Possibly applied: only a call that can tell a repeat from a first time is sent again.
                if (!idempotent)
                {
                    throw new StorageFailedException("the committer did not answer; the outcome is unknown", e);
                }

                logger.LogDebug(e, "call {Subject} unanswered (attempt {Attempt})", subject, attempt + 1);
                if (!await PauseAsync(attempt, deadline.Token).ConfigureAwait(false))
                {
                    throw new StorageFailedException("the committer did not answer", e);
                }

                continue;
            }

            JsonElement answer;
            using (var document = JsonDocument.Parse(reply.Data ?? []))
            {
                answer = document.RootElement.Clone();
            }

            if (answer.TryGetProperty("e", out var error))
            {
                throw new StorageFailedException("the committer refused: " + error.GetString());
            }

            if (answer.TryGetProperty("s", out var seq))
            {
                await replica.WhenDurableAsync(seq.GetInt64()).WaitAsync(CallTimeout).ConfigureAwait(false);
            }

            return answer;
        }
    }

    /// <summary>Tells the committer this gateway is alive (no answer).</summary>
    public ValueTask HeartbeatAsync(CancellationToken cancellationToken) =>
        nats.PublishAsync(CommitSubjects.ALIVE, FrameText.Build(w => w.WriteString("g", GatewayId)), cancellationToken: cancellationToken);

    // A short pause between attempts, growing a little; false once the deadline has passed.
    private static async Task<bool> PauseAsync(int attempt, CancellationToken deadline)
    {
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(100 * (attempt + 1), 500)), deadline).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
