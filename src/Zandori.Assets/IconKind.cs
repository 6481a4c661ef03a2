namespace Zandori.Assets;

/// <summary>The interface's icons, drawn by <see cref="Icons.IconPainter"/>.</summary>
public enum IconKind
{
    Coin,
    Lock,
    Heart,
    HeartOutline,
    Trophy,

    /// <summary>The marker placed on a called card: a round clay chip.</summary>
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

    /// <summary>A die: a random table.</summary>
    Dice,

    /// <summary>A shopping cart: buy a table.</summary>
    Cart,
    Gift,
    Clock,

    /// <summary>Something gained or arriving (notification marker).</summary>
    ArrowUp,

    /// <summary>Something lost or leaving (notification marker).</summary>
    ArrowDown,

    /// <summary>The four-leaf clover of a rascada.</summary>
    Clover,

    /// <summary>A 4 × 4 board: the tables.</summary>
    Table,
    Play,
    Pause,
    Exit,
    Camera,

    /// <summary>The medals of the first three places: a disc on a ribbon, in gold, silver and bronze.</summary>
    MedalGold,
    MedalSilver,
    MedalBronze,
}
