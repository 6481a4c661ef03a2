namespace Zandori.Game.Voice;

/// <summary>One participant of a voice channel, as this client sees it.</summary>
public interface IVoiceParticipant
{
    /// <summary>True for this client's own participant.</summary>
    bool IsSelf { get; }

    /// <summary>True while the participant's audio is connected.</summary>
    bool InAudio { get; }

    /// <summary>True when this client does not play the participant's voice; nobody else is affected.</summary>
    bool LocalMute { get; set; }
}
