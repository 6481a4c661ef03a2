namespace Zandori.Game.Match;

/// <summary>
/// The short sound effects the game asks <see cref="IGameAssets"/> for; names match the asset generator's sound kinds
/// one for one. The match's game sounds are <see cref="GameStart"/> (clip 0) and <see cref="Buenas"/> (clip 1).
/// </summary>
public enum GameSound
{
    ChipDrop,
    ButtonClick,
    Buenas,
    CoinJingle,
    CountdownTick,
    NotificationPop,
    GameStart,
    DailyGift,
}
