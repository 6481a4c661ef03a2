using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Voice;

namespace Zandori.Tree.Server.Voice;

/// <summary>
/// The voice relay: signs sockets in with the tree's ID tokens, keeps one channel per name with its members, forwards
/// each talker's Opus frames to the channel's other members and tells everybody who comes and goes. Only accounts the
/// <see cref="IVoiceChannelPolicy"/> admits may join, and every member is checked again on a timer, so a player who left
/// his room stops hearing it. The wire format is in <c>Zandori.Tree/Voice/VOICE.md</c>.
/// Membership changes take one lock; the audio path takes none.
/// </summary>
public sealed class VoiceRelay : IDisposable
{
    private readonly IIdTokenVerifier verifier;
    private readonly IVoiceChannelPolicy policy;
    private readonly VoiceRelayOptions options;
    private readonly ILogger log;
    private readonly object gate = new();
    private readonly Dictionary<string, VoiceChannel> channels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ushort, VoiceChannel> numbers = new();
    private readonly Dictionary<string, int> socketsPerAccount = new(StringComparer.Ordinal);
    private readonly ITimer recheck;
    private readonly CancellationTokenSource stopping = new();
    private ushort nextNumber;

    public VoiceRelay(IIdTokenVerifier verifier, IVoiceChannelPolicy policy, VoiceRelayOptions options, TimeProvider clock, ILogger log)
    {
        this.verifier = verifier;
        this.policy = policy;
        this.options = options;
        this.log = log;
        Clock = clock;
        recheck = clock.CreateTimer(_ => RecheckMembers(), null, options.RecheckInterval, options.RecheckInterval);
    }

    /// <summary>The relay's counters.</summary>
    public VoiceMetrics Metrics { get; } = new();

    internal TimeProvider Clock { get; }

    /// <summary>Serves one request at <see cref="VoiceWire.ENDPOINT"/>: a WebSocket for its whole life.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        using var connection = new VoiceConnection(socket, options);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        Metrics.Opened();
        var lane = connection.RunSendLaneAsync(cancel.Token);
        try
        {
            await new VoiceSessionLoop(this, connection, options).RunAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away.
        }
        catch (Exception e)
        {
            log.LogError(e, "Voice connection failed");
        }
        finally
        {
            Release(connection);
            connection.Complete();

            // What is queued (an error, the close) gets a moment to leave; a reader that takes nothing does not hold us.
            cancel.CancelAfter(TimeSpan.FromSeconds(2));
            await lane.ConfigureAwait(false);
            Metrics.Closed();
        }
    }

    /// <summary>The identity the token proves, counted against the account's socket cap; null when refused.</summary>
    internal string? LogIn(VoiceConnection connection, string token, string name, out string refusal)
    {
        refusal = string.Empty;
        var identity = verifier.Verify(token);
        if (identity is null || identity.IsOperator)
        {
            refusal = "unauthenticated";
            return null;
        }

        lock (gate)
        {
            var open = socketsPerAccount.GetValueOrDefault(identity.Uid);
            if (open >= options.MaxSocketsPerAccount)
            {
                refusal = "tooManySessions";
                return null;
            }

            socketsPerAccount[identity.Uid] = open + 1;
            connection.Uid = identity.Uid;
            connection.Name = VoiceText.Clean(name, options.MaxNameLength);
        }

        return identity.Uid;
    }

    /// <summary>Joins the channel; null when it may not, else the error code to send.</summary>
    internal string? Join(VoiceConnection connection, string channelName)
    {
        var uid = connection.Uid!;
        if (!policy.MayJoin(uid, channelName))
        {
            Metrics.Refused();
            return "denied";
        }

        lock (gate)
        {
            var mine = connection.Memberships.FirstOrDefault(m => m.Channel.Name == channelName);
            if (mine is null && connection.Memberships.Length >= options.MaxChannelsPerSocket)
            {
                return "tooManyChannels";
            }

            if (mine is null)
            {
                var channel = ChannelNamed(channelName);

                // The same account on another socket (a restarted client) gives its place to this one.
                foreach (var old in channel.Members.Where(m => m.Connection.Uid == uid).ToList())
                {
                    Leave(old, "replaced");
                }

                mine = channel.Add(connection);
                connection.SetMemberships([.. connection.Memberships, mine]);
                var added = VoiceMessages.Added(channel.Name, uid, connection.Name, mine.Peer);
                foreach (var other in channel.Members.Where(m => m != mine))
                {
                    other.Connection.SendText(added);
                }
            }

            connection.SendText(VoiceMessages.Joined(channelName, mine.Channel.Number));
            foreach (var member in mine.Channel.Members)
            {
                connection.SendText(VoiceMessages.Added(channelName, member.Connection.Uid!, member.Connection.Name, member.Peer));
            }
        }

        return null;
    }

    /// <summary>Leaves the channel, if in it.</summary>
    internal void Leave(VoiceConnection connection, string channelName)
    {
        lock (gate)
        {
            foreach (var member in connection.Memberships.Where(m => m.Channel.Name == channelName).ToList())
            {
                Leave(member, "left");
            }
        }
    }

    /// <summary>Forwards a talker's frame to the other members of its channel.</summary>
    internal void Relay(VoiceConnection connection, ReadOnlySpan<byte> frame)
    {
        if (!VoiceWire.TryReadUp(frame, out var number, out var seq))
        {
            return;
        }

        VoiceMember? me = null;
        foreach (var m in connection.Memberships)
        {
            if (m.Channel.Number == number)
            {
                me = m;
            }
        }

        if (me is null)
        {
            return;
        }

        using (var lease = connection.Audio.AttemptAcquire())
        {
            if (!lease.IsAcquired)
            {
                Metrics.Dropped();
                return;
            }
        }

        Metrics.Received(frame.Length);
        var down = VoiceWire.Down(number, me.Peer, seq, frame[VoiceWire.UP_HEADER..]);
        foreach (var other in me.Channel.Members)
        {
            if (other == me)
            {
                continue;
            }

            if (other.Connection.TrySendAudio(down))
            {
                Metrics.Relayed();
            }
            else
            {
                Metrics.Dropped();
            }
        }
    }

    /// <summary>Sends a text line to every member of the channel (the writer included); false when not a member.</summary>
    internal bool Say(VoiceConnection connection, string channelName, string text)
    {
        var me = connection.Memberships.FirstOrDefault(m => m.Channel.Name == channelName);
        if (me is null)
        {
            return false;
        }

        var line = VoiceMessages.Text(channelName, connection.Uid!, VoiceText.Clean(text, options.MaxTextLength));
        foreach (var member in me.Channel.Members)
        {
            member.Connection.SendText(line);
        }

        return true;
    }

    /// <summary>Stops the recheck timer and ends every socket.</summary>
    public void Dispose()
    {
        recheck.Dispose();
        stopping.Cancel();
        stopping.Dispose();
    }

    private void Release(VoiceConnection connection)
    {
        lock (gate)
        {
            foreach (var member in connection.Memberships)
            {
                Leave(member, reason: null);
            }

            if (connection.Uid is { } uid && socketsPerAccount.TryGetValue(uid, out var open))
            {
                if (open <= 1)
                {
                    socketsPerAccount.Remove(uid);
                }
                else
                {
                    socketsPerAccount[uid] = open - 1;
                }
            }
        }
    }

    // Relay lock held. A null reason: the socket is closing and is not told.
    private void Leave(VoiceMember member, string? reason)
    {
        var channel = member.Channel;
        channel.Remove(member);
        var connection = member.Connection;
        connection.SetMemberships([.. connection.Memberships.Where(m => m != member)]);
        if (reason is not null)
        {
            connection.SendText(VoiceMessages.Left(channel.Name, reason));
        }

        var removed = VoiceMessages.Removed(channel.Name, connection.Uid!);
        foreach (var other in channel.Members)
        {
            other.Connection.SendText(removed);
        }

        if (channel.Members.Length == 0)
        {
            channels.Remove(channel.Name);
            numbers.TryRemove(channel.Number, out _);
        }
    }

    // Relay lock held.
    private VoiceChannel ChannelNamed(string name)
    {
        if (channels.TryGetValue(name, out var channel))
        {
            return channel;
        }

        while (numbers.ContainsKey(nextNumber))
        {
            nextNumber++;
        }

        channel = new VoiceChannel(name, nextNumber++);
        channels[name] = channel;
        numbers[channel.Number] = channel;
        return channel;
    }

    private void RecheckMembers()
    {
        List<VoiceMember> all;
        lock (gate)
        {
            all = [.. channels.Values.SelectMany(c => c.Members)];
        }

        var outsiders = all.Where(m => !policy.MayJoin(m.Connection.Uid!, m.Channel.Name)).ToList();
        if (outsiders.Count == 0)
        {
            return;
        }

        lock (gate)
        {
            foreach (var member in outsiders.Where(m => m.Channel.Members.Contains(m)))
            {
                Leave(member, "notSeated");
            }
        }
    }

    internal static bool IsChannelName(string name) =>
        name.Length is > 0 and <= 128 && !name.Any(c => char.IsControl(c) || c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsSurrogate(c));

    internal static JsonDocumentOptions JsonOptions { get; } = new() { MaxDepth = 4 };
}
