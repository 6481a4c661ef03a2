/*
 * Handles a client's hello: checks protocol version, token and connection limit in that order,
 * then opens or resumes a session and answers with a welcome. A failed check sends an error, sets
 * EndRequested and returns before a session is opened. On a resume, the kept replies are sent
 * after the welcome.
 */
using Microsoft.Extensions.Logging;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Sessions;

public sealed partial class ConnectionHandler
{
    private async ValueTask HelloAsync(RequestFrame frame)
    {
        if (frame.Version != TreeProtocol.VERSION)
        {
            Fail(null, TreeProtocol.Errors.BAD_VERSION, $"this server speaks protocol {TreeProtocol.VERSION}, not {frame.Version}");
            EndRequested = true;
            return;
        }

        if (!TryVerify(frame.Token, out var principal, out var error))
        {
            Fail(null, TreeProtocol.Errors.BAD_TOKEN, error);
            EndRequested = true;
            return;
        }

        // Needs the verified principal, since the limit applies per account.
        if (!services.Registry.TryCount(this, principal))
        {
            Fail(null, TreeProtocol.Errors.TOO_MANY_CONNECTIONS, TooMany());
            EndRequested = true;
            return;
        }

        var (opened, resumed) = await services.Registry.OpenAsync(this, principal, frame.Resume);
        // Only a resumed session can have replies to repeat. Waiting for the highest AfterSeq
        // among them covers the lower ones too.
        var kept = resumed ? opened.RepliesAfter(frame.ReceivedUpTo) : [];
        if (kept.Count > 0)
        {
            // The welcome tells the client which requests were processed; their replies follow it, so wait until they may go.
            await services.Store.Storage.WhenDurableAsync(kept.Max(r => r.AfterSeq));
        }

        // Assigned only after the checks and the wait, so a refused hello leaves the field
        // untouched.
        session = opened;
        Send(
            ServerFrames.Welcome(opened.Id, opened.ResumeToken, resumed, opened.LastRequest, services.Store.NowMs, (int)services.Options.HeartbeatTimeout.TotalMilliseconds, principal.Identity?.Uid),
            0);
        foreach (var reply in kept)
        {
            Send(reply.Utf8!, reply.AfterSeq);
        }

        services.Logger.LogInformation("session {Session} {How} for {Uid}", opened.Id, resumed ? "resumed" : "opened", principal.Identity?.Uid ?? "anonymous");
    }

    private string TooMany() => $"this account already holds {services.Options.MaxConnectionsPerAccount} connections";

    /// <summary>
    /// A missing token succeeds as anonymous, whereas a token that cannot be verified fails and is
    /// not downgraded to anonymous. The principal is also Anonymous on failure, so callers must go
    /// by the return value.
    /// </summary>
    private bool TryVerify(string? token, out TreePrincipal principal, out string error)
    {
        principal = TreePrincipal.Anonymous;
        error = "";
        if (token is null)
        {
            return true;
        }

        if (services.Verifier is null)
        {
            error = "this server accepts no ID tokens";
            return false;
        }

        var identity = services.Verifier.Verify(token);
        if (identity is null)
        {
            error = "the ID token is not valid or has expired";
            return false;
        }

        principal = TreePrincipal.For(identity);
        return true;
    }
}
