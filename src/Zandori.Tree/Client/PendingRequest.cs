namespace Zandori.Tree.Client;

/// <summary>A request waiting for its reply. Fields other than the task are guarded by the client's lock.</summary>
internal sealed class PendingRequest
{
    private readonly TaskCompletionSource<ServerReply> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PendingRequest(long id, RequestKind kind, byte[] frame, TreeListener? listener = null)
    {
        Id = id;
        Kind = kind;
        Frame = frame;
        Listener = listener;
    }

    public long Id { get; }

    public RequestKind Kind { get; }

    public byte[] Frame { get; }

    /// <summary>For a listen start: whose.</summary>
    public TreeListener? Listener { get; }

    /// <summary>The connection generation it was last sent on, or null if never sent.</summary>
    public long? SentOn { get; set; }

    /// <summary>When it was sent (local clock), for ping round trips.</summary>
    public long SentAtMs { get; set; }

    public Task<ServerReply> Task => completion.Task;

    public void Complete(ServerReply reply) => completion.TrySetResult(reply);

    public void Fail(Exception error) => completion.TrySetException(error);
}
