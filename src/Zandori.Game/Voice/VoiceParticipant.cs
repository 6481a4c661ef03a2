namespace Zandori.Game.Voice;

/// <summary>A participant of the in-memory voice service.</summary>
public sealed class VoiceParticipant(string uniqueId, bool isSelf, bool inAudio = true) : IVoiceParticipant
{
    public string UniqueId { get; } = uniqueId;

    /// <inheritdoc />
    public bool IsSelf { get; } = isSelf;

    /// <inheritdoc />
    public bool InAudio { get; set; } = inAudio;

    /// <inheritdoc />
    public bool LocalMute { get; set; }
}
