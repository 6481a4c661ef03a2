namespace Zandori.Tree.Server.Voice;

/// <summary>Decides who may be in a voice channel. Thread-safe and cheap: asked on every join and every recheck.</summary>
public interface IVoiceChannelPolicy
{
    /// <summary>True when the account <paramref name="uid"/> may be in the channel named <paramref name="channel"/>.</summary>
    bool MayJoin(string uid, string channel);
}
