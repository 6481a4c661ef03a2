namespace Zandori.Game.Shell;

// The enumerations of the records; stored as int32 where they are stored at all.
public static partial class Globals
{
    /// <summary>The prompt's buttons.</summary>
    public enum PromptType
    {
        ConfirmMessage = 0,
        YesNoMessage = 1,
    }

    /// <summary>The prompt's colour.</summary>
    public enum PromptColors
    {
        Pink = 0,
        Green = 1,
        Blue = 2,
        Red = 3,
        Yellow = 4,
    }

    /// <summary>The kind of a notification bubble.</summary>
    public enum NotificationType
    {
        CoinsIn = 0,
        CoinsOut = 1,
        PlayerIn = 2,
        PlayerOut = 3,
        Emojee = 4,
        LevelUp = 5,
        Experience = 6,
        Rascada = 7,
        RulesChange = 8,
        FriendRequest = 9,
        FriendRequestAccepted = 10,
        TableInvitation = 11,
    }

    /// <summary>Which window receives a downloaded photo.</summary>
    public enum PhotoDownloadType
    {
        LobbyPhoto = 0,
        Ranking = 1,
        GlobalChat = 2,
        Friends = 3,
        GameNotification = 4,
        Profile = 5,
    }

    /// <summary>Why a player name is searched.</summary>
    public enum PlayerSearchType
    {
        NameChange = 0,
        FriendSearch = 1,
    }

    /// <summary>Where a profile window was opened from.</summary>
    public enum ProfileOrigin
    {
        GlobalChat = 0,
        Lobby = 1,
        FriendsPanel = 2,
        PlayerSearch = 3,
        Rankings = 4,
        WinnerPanel = 5,
    }
}
