using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Account;

/// <summary>
/// House ads and video rewards. The videos come with the advertising screen; until then nothing is shown and a
/// reward is never given.
/// </summary>
public sealed class AdsController : ZandoriElement
{
    public const int MIN_PLAYED_GAMES_TO_AD = 5;

    /// <summary>Games started since the last regular video (the stored setting "PlayedGames").</summary>
    public int playedGames;

    /// <summary>True once a game has ended since the application started.</summary>
    public bool atLeastPlayedOnce;

    /// <summary>Shows the regular video when enough games were played, and resets the count.</summary>
    public void ShowRegularVideoAdIfDue()
    {
        if (playedGames < MIN_PLAYED_GAMES_TO_AD || !atLeastPlayedOnce)
        {
            return;
        }

        ShowRegularVideoAd();
        playedGames = 0;
    }

    /// <summary>The plain full-screen video.</summary>
    public void ShowRegularVideoAd() => Log.Message("Regular video: not built yet.");

    /// <summary>The rewarded video of the free-coins offer.</summary>
    public void ShowRewardedVideo() => Log.Message("Rewarded video: not built yet.");
}
