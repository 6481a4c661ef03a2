using System.Buffers;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Log;

/// <summary>The log record's bytes on the stream, and the checks around publishing them.</summary>
public static class LogPayload
{
    /// <summary>JetStream's error code for a publish whose expected last sequence is not the stream's.</summary>
    public const int WRONG_LAST_SEQUENCE = 10071;

    /// <summary>The payload of <paramref name="record"/>: the log record's JSON.</summary>
    public static byte[] Of(LogRecord record)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        LogRecordCodec.EncodePayload(record, buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The payload of an empty commit at <paramref name="seq"/> (the fence a new committer appends first).</summary>
    public static byte[] Empty(long seq) => Of(new LogRecord(seq, [], TreeNode.Empty));

    /// <summary>True when the stream's message <paramref name="seq"/> is exactly <paramref name="payload"/>.</summary>
    public static async Task<bool> StreamHoldsAsync(INatsJSContext js, long seq, byte[] payload, CancellationToken cancellationToken)
    {
        try
        {
            var stream = await js.GetStreamAsync(ClusterNames.LOG_STREAM, cancellationToken: cancellationToken).ConfigureAwait(false);
            var message = await stream.GetAsync(new StreamMsgGetRequest { Seq = (ulong)seq }, cancellationToken).ConfigureAwait(false);
            return message.Message.Data.Span.SequenceEqual(payload);
        }
        catch (NatsJSApiException e) when (e.Error.Code == 404)
        {
            return false;
        }
    }
}
