using Zandori.Engine.Scene;
using Zandori.Game.Voice;

namespace Zandori.Game.Rooms;

// The room's voice channel for one visit, and the lobby rows' voice buttons bound to it.
public sealed partial class PrivateRoomLobbyComponent
{
    private Node? voiceNode;
    private bool ownMuteStarted;

    /// <summary>The voice channel of the current visit; null outside a room.</summary>
    public VoiceChatLobbyComponent? VoiceChatLobby { get; private set; }

    private void StartVoiceChat(RoomSeat seat)
    {
        EndVoiceChat();
        voiceNode = Scene.CreateNode("VoiceChatLobbyComponent");
        var voice = voiceNode.AddComponent<VoiceChatLobbyComponent>();
        VoiceChatLobby = voice;
        ownMuteStarted = false;
        voice.Changed += () => view?.Refresh();
        voice.Init(seat.RoomId);
        if (view is null)
        {
            return;
        }

        view.VoiceMuted = voice.IsMuted;
        view.ToggleVoice = voice.OnToggleMute;

        // The own microphone starts muted, as soon as this client's participant exists.
        view.OwnRowShown = () =>
        {
            if (!ownMuteStarted && VoiceChatLobby == voice)
            {
                ownMuteStarted = true;
                voice.OnToggleMute(seat.PlayerId);
            }
        };
    }

    private void EndVoiceChat()
    {
        VoiceChatLobby?.LogoutOfVoiceChannels();
        voiceNode?.Destroy();
        voiceNode = null;
        VoiceChatLobby = null;
        if (view is not null)
        {
            view.VoiceMuted = null;
            view.ToggleVoice = null;
            view.OwnRowShown = null;
        }
    }
}
