namespace Zandori.Tree.Server.Voice;

/// <summary>
/// One named channel and its members. Membership changes only under the relay's lock; the member array is replaced
/// whole, so the audio path reads it without locking.
/// </summary>
internal sealed class VoiceChannel(string name, ushort number)
{
    private volatile VoiceMember[] members = [];
    private ushort nextPeer;

    public string Name { get; } = name;

    public ushort Number { get; } = number;

    public VoiceMember[] Members => members;

    /// <summary>Adds a member with a new talker number. Relay lock held.</summary>
    public VoiceMember Add(VoiceConnection connection)
    {
        var member = new VoiceMember(connection, this, nextPeer++);
        members = [.. members, member];
        return member;
    }

    /// <summary>Removes a member. Relay lock held.</summary>
    public void Remove(VoiceMember member) => members = [.. members.Where(m => m != member)];
}
