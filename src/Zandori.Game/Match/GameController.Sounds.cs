using Zandori.Engine.Media;

namespace Zandori.Game.Match;

public sealed partial class GameController
{
    /// <summary>The media the match plays from (the table builder's, which owns and releases it); null without assets.</summary>
    public GameMedia? media;

    /// <summary>
    /// The caller's voice of each card, in deck order (clip i is played when card i is called); made on first use, so
    /// the voices are synthesized while the first game loads, not at start. An entry is null when its clip could not
    /// be decoded; the list is empty without assets.
    /// </summary>
    public IReadOnlyList<AudioClip?> cardCantadaSounds => media?.CardVoices() ?? [];

    /// <summary>The game sounds: [0] a game starts, [1] a claim is accepted (entries null when missing).</summary>
    public IReadOnlyList<AudioClip?> gameSounds => media?.GameSounds() ?? [null, null];
}
