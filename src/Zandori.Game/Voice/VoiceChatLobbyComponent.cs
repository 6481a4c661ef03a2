using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;

namespace Zandori.Game.Voice;

/// <summary>
/// The voice channel of one room visit, named by the room id: joined on login (or at once when already logged in),
/// its participants kept by player id, and this client's mute choices for the lobby's voice buttons. Voice events are
/// handed to the main thread; everything else runs there.
/// </summary>
public sealed class VoiceChatLobbyComponent : ZandoriElement
{
    public string channelName = string.Empty;

    /// <summary>Player id → that player's participant in the room's channel.</summary>
    public readonly Dictionary<string, IVoiceParticipant> participantDict = [];

    private readonly Dictionary<string, bool> mutes = [];
    private IVoiceService? voice;
    private readonly Dictionary<string, RoutineHandle> muteToggles = [];

    /// <summary>Raised on the main thread when a mute mark or the participants change, so the rows can be redrawn.</summary>
    public event Action? Changed;

    public void Init(string channel)
    {
        channelName = channel;
        participantDict.Clear();
        voice = app.Services.Voice;
        voice.LoggedIn += OnLoggedIn;
        voice.LoggedOut += OnLoggedOut;
        voice.ParticipantAdded += OnParticipantAdded;
        voice.ParticipantRemoved += OnParticipantRemoved;
        if (voice.IsLoggedIn)
        {
            JoinRoomChannel();
        }
    }

    /// <summary>This client's mute mark for the player (for the own row: the microphone).</summary>
    public bool IsMuted(string playerId) => mutes.GetValueOrDefault(playerId);

    /// <summary>
    /// A voice button: replaces a toggle for the same player still waiting for his participant with this one. Toggles
    /// for different players wait side by side (the own microphone's first mute must not be lost to another button).
    /// </summary>
    public void OnToggleMute(string playerId)
    {
        if (muteToggles.Remove(playerId, out var waiting))
        {
            StopRoutine(waiting);
        }

        muteToggles[playerId] = StartRoutine(TogglePlayerMute(playerId));
    }

    public void LogoutOfVoiceChannels() => voice?.DisconnectAllChannels();

    /// <summary>Waits (a frame at a time) for the player's participant, then flips the mark and applies it.</summary>
    private IEnumerator TogglePlayerMute(string playerId)
    {
        IVoiceParticipant? participant;
        while (!participantDict.TryGetValue(playerId, out participant))
        {
            yield return null;
        }

        muteToggles.Remove(playerId);
        var muted = !IsMuted(playerId);
        mutes[playerId] = muted;
        if (participant.IsSelf)
        {
            voice!.InputMuted = muted;
        }
        else if (participant.InAudio)
        {
            participant.LocalMute = muted;
        }

        Changed?.Invoke();
    }

    private void JoinRoomChannel()
    {
        if (voice is null || channelName.Length == 0)
        {
            return;
        }

        if (voice.JoinedChannels.Contains(channelName))
        {
            voice.ConnectAudio(channelName, () => Log.Message("Now transmitting into lobby channel"));
        }
        else
        {
            voice.JoinChannel(channelName);
        }
    }

    private void OnLoggedIn() => Scene.Dispatcher.Enqueue(JoinRoomChannel);

    private void OnLoggedOut() => Scene.Dispatcher.Enqueue(() => voice?.DisconnectAllChannels());

    private void OnParticipantAdded(string name, string channel, IVoiceParticipant participant) => Scene.Dispatcher.Enqueue(() =>
    {
        if (IsDestroyed || channel != channelName || participantDict.ContainsKey(name))
        {
            return;
        }

        Log.Message("OnPartAdded: " + name);
        participantDict[name] = participant;
        Changed?.Invoke();
    });

    private void OnParticipantRemoved(string name, string channel, IVoiceParticipant participant) => Scene.Dispatcher.Enqueue(() =>
    {
        if (IsDestroyed || channel != channelName)
        {
            return;
        }

        Log.Message("OnPartRemoved: " + name);
        if (participantDict.Remove(name))
        {
            Changed?.Invoke();
        }
    });

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (voice is not null)
        {
            voice.LoggedIn -= OnLoggedIn;
            voice.LoggedOut -= OnLoggedOut;
            voice.ParticipantAdded -= OnParticipantAdded;
            voice.ParticipantRemoved -= OnParticipantRemoved;
        }
    }
}
