namespace Zandori.Game.Voice;

/// <summary>What <see cref="VoicePump"/> asks of the voice client on every tick. Thread-safe.</summary>
public interface IVoiceTalk
{
    /// <summary>The numbers of the channels being talked into now (empty: nobody hears this microphone).</summary>
    IReadOnlyList<ushort> TalkChannels { get; }

    /// <summary>The microphone's muted flag.</summary>
    bool MicrophoneMuted { get; }

    /// <summary>The other participants, whose voices are mixed.</summary>
    IReadOnlyList<RelayParticipant> Talkers { get; }

    /// <summary>Sends one audio frame to the relay.</summary>
    void Send(byte[] frame);
}
