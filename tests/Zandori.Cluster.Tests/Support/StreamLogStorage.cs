using System.Threading.Channels;
using NATS.Client.JetStream;
using Zandori.Cluster.Gateway;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Tests.Support;

/// <summary>
/// A committer's log on the stream, as small as the gateway tests need: each record is published in order with the
/// expected last sequence and is durable once the stream acknowledged it. It starts from an empty stream and cuts no
/// snapshots. Thread: <see cref="Append"/> under the store's commit lock; one publisher task.
/// </summary>
internal sealed class StreamLogStorage : ITreeStorage
{
    private readonly INatsJSContext js;
    private readonly ReplicaStorage acknowledged = new();
    private readonly Channel<LogRecord> queue = Channel.CreateUnbounded<LogRecord>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task publisher;

    public StreamLogStorage(INatsJSContext js)
    {
        this.js = js;
        publisher = Task.Run(PublishAsync);
    }

    public Exception? Failure => acknowledged.Failure;

    public long DurableSeq => acknowledged.DurableSeq;

    public StoredTree Load() => new(TreeNode.Empty, 0);

    public void Append(LogRecord record) => queue.Writer.TryWrite(record);

    public Task WhenDurableAsync(long seq) => acknowledged.WhenDurableAsync(seq);

    public void WakeAfterFlush(IThreadPoolWorkItem wake) => acknowledged.WakeAfterFlush(wake);

    public void Dispose()
    {
        queue.Writer.TryComplete();
        publisher.Wait(TimeSpan.FromSeconds(10));
        acknowledged.Dispose();
    }

    private async Task PublishAsync()
    {
        try
        {
            await foreach (var record in queue.Reader.ReadAllAsync())
            {
                var payload = LogRecordCodec.EncodePayload(record).WrittenMemory.ToArray();
                var ack = await js.PublishAsync(LogFollower.SUBJECT, payload, opts: new NatsJSPubOpts { ExpectedLastSequence = (ulong)(record.Seq - 1) });
                ack.EnsureSuccess();
                acknowledged.Append(record);
            }
        }
        catch (Exception e)
        {
            acknowledged.Fail(e);
        }
    }
}
