namespace Zandori.Game.Voice;

/// <summary>
/// The voice stand-in until audio over the server exists: a login completes at once (raising <see cref="LoggedIn"/>
/// on the caller's thread), joining a channel makes this client its first participant, and nothing is transmitted.
/// Others appear through <see cref="AddRemoteParticipant"/>. Main thread only.
/// </summary>
public sealed class InMemoryVoiceService : IVoiceService
{
    private readonly Dictionary<string, Dictionary<string, VoiceParticipant>> channels = [];

    /// <inheritdoc />
    public bool IsLoggedIn { get; private set; }

    /// <summary>The unique id of the current login, or null.</summary>
    public string? UniqueId { get; private set; }

    /// <inheritdoc />
    public IReadOnlyList<string> JoinedChannels => [.. channels.Keys];

    /// <inheritdoc />
    public bool InputMuted { get; set; }

    /// <inheritdoc />
    public event Action? LoggedIn;

    /// <inheritdoc />
    public event Action? LoggedOut;

    /// <inheritdoc />
    public event Action<string, string, IVoiceParticipant>? ParticipantAdded;

    /// <inheritdoc />
    public event Action<string, string, IVoiceParticipant>? ParticipantRemoved;

    /// <inheritdoc />
    public void Login(string displayName, string uniqueId)
    {
        UniqueId = uniqueId;
        IsLoggedIn = true;
        LoggedIn?.Invoke();
    }

    /// <inheritdoc />
    public void Logout()
    {
        if (!IsLoggedIn)
        {
            return;
        }

        DisconnectAllChannels();
        IsLoggedIn = false;
        UniqueId = null;
        LoggedOut?.Invoke();
    }

    /// <inheritdoc />
    public void JoinChannel(string channelName)
    {
        if (!IsLoggedIn || UniqueId is null || channels.ContainsKey(channelName))
        {
            return;
        }

        channels[channelName] = [];
        Add(channelName, new VoiceParticipant(UniqueId, isSelf: true));
    }

    /// <inheritdoc />
    public void ConnectAudio(string channelName, Action? completed)
    {
        if (channels.TryGetValue(channelName, out var members) && UniqueId is not null && members.TryGetValue(UniqueId, out var self))
        {
            self.InAudio = true;
            completed?.Invoke();
        }
    }

    /// <inheritdoc />
    public void DisconnectAllChannels()
    {
        foreach (var (name, members) in channels.ToList())
        {
            channels.Remove(name);
            foreach (var p in members.Values)
            {
                ParticipantRemoved?.Invoke(p.UniqueId, name, p);
            }
        }
    }

    /// <summary>Another player appears in a joined channel (for the demo and tests: nobody else reaches this stand-in).</summary>
    public VoiceParticipant? AddRemoteParticipant(string channelName, string uniqueId, bool inAudio = true)
    {
        if (!channels.ContainsKey(channelName))
        {
            return null;
        }

        var p = new VoiceParticipant(uniqueId, isSelf: false, inAudio);
        Add(channelName, p);
        return p;
    }

    private void Add(string channelName, VoiceParticipant p)
    {
        channels[channelName][p.UniqueId] = p;
        ParticipantAdded?.Invoke(p.UniqueId, channelName, p);
    }
}
