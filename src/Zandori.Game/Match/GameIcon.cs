namespace Zandori.Game.Match;

/// <summary>
/// The interface's icons the game asks <see cref="IGameAssets"/> for. The names match the asset generator's icon kinds
/// one for one (a test keeps them in step), so the host maps them by name.
/// </summary>
public enum GameIcon
{
    Coin,
    Lock,
    Heart,
    HeartOutline,
    Trophy,
    Chip,
    Star,
    Crown,
    Bot,
    Friend,
    User,
    Chat,
    Mail,
    Gear,
    SpeakerOn,
    SpeakerOff,
    MicOn,
    MicOff,
    Plus,
    Minus,
    Back,
    Close,
    Check,
    Search,
    Pencil,
    Dice,
    Cart,
    Gift,
    Clock,
    ArrowUp,
    ArrowDown,
    Clover,
    Table,
    Play,
    Pause,
    Exit,
    Camera,
    MedalGold,
    MedalSilver,
    MedalBronze,
}
