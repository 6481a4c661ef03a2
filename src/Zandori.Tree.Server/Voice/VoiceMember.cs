namespace Zandori.Tree.Server.Voice;

/// <summary>One socket's place in one channel: the talker number listeners know it by.</summary>
internal sealed record VoiceMember(VoiceConnection Connection, VoiceChannel Channel, ushort Peer);
