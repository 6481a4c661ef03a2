using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>The reply frame to a write request, from the store's outcome. Shared by the server that commits and a gateway. Stateless.</summary>
public static class WriteReplies
{
    /// <summary>The reply to request <paramref name="id"/>'s <paramref name="write"/> that ended as <paramref name="result"/>.</summary>
    public static byte[] For(long id, TreeWrite write, WriteResult result) => result.Status switch
    {
        WriteStatus.Committed => write is CompareAndSetWrite ? ServerFrames.CasResult(id, true, result.Current) : ServerFrames.Ok(id),
        WriteStatus.Conflict => ServerFrames.CasResult(id, false, result.Current),
        _ => ServerFrames.Error(id, ErrorCode(result.Status), result.Reason ?? result.Status.ToString()),
    };

    private static string ErrorCode(WriteStatus status) => status switch
    {
        WriteStatus.Denied => TreeProtocol.Errors.DENIED,
        WriteStatus.Invalid => TreeProtocol.Errors.INVALID_VALUE,
        _ => TreeProtocol.Errors.STORAGE,
    };
}
