namespace Zandori.Assets;

/// <summary>
/// The game's short sound effects, synthesized by <see cref="Audio.SoundSynthesizer"/>. The match's game sounds are
/// <see cref="GameStart"/> (clip 0, a game starts) and <see cref="Buenas"/> (clip 1, a claim is accepted); the gift
/// sounds are <see cref="CoinJingle"/> (minute gift) and <see cref="DailyGift"/>.
/// </summary>
public enum SoundKind
{
    /// <summary>A chip (bean) dropped on a called card.</summary>
    ChipDrop,

    /// <summary>A button press.</summary>
    ButtonClick,

    /// <summary>The "Buenas" fanfare of an accepted claim.</summary>
    Buenas,

    /// <summary>Coins received (the minute gift, a payout).</summary>
    CoinJingle,

    /// <summary>One second of a countdown.</summary>
    CountdownTick,

    /// <summary>A notification bubble appearing.</summary>
    NotificationPop,

    /// <summary>A game starting.</summary>
    GameStart,

    /// <summary>The daily gift: a longer, brighter jingle than <see cref="CoinJingle"/>.</summary>
    DailyGift,
}
