using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Platform.Ads;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Account;

/// <summary>
/// When each ad placement shows and what a finished rewarded video gives: the rewarded video of the free-coins
/// offer (500 coins, paid only through the server-limited "VideoAdReward" transaction), a plain video on the way back
/// to the main window after every fifth game started, and a banner while a game's victory panel is up. The network
/// itself is behind <see cref="IAdsProvider"/>. Main thread only.
/// </summary>
public sealed class AdsController : ZandoriElement, IAdsListener
{
    public const int MIN_PLAYED_GAMES_TO_AD = 5;
    public const long VIDEO_REWARD_COINS = 500;

    /// <summary>How long an accepted offer waits for a rewarded video still on its way.</summary>
    public const double REWARDED_WAIT_SECONDS = 3;

    /// <summary>The stored setting that keeps <see cref="playedGames"/>.</summary>
    public const string PLAYED_GAMES_KEY = "PlayedGames";

    public const string videoRewarId = "rewardedVideo";
    public const string regularVideoAdId = "video";
    public const string bannerId = "victoryBanner";

    /// <summary>Games started since the last regular video (the stored setting "PlayedGames").</summary>
    public int playedGames;

    /// <summary>True once a game has ended since the application started.</summary>
    public bool atLeastPlayedOnce;

    /// <summary>The network; set when the scene is built.</summary>
    public IAdsProvider provider = new NoAdsProvider();

    /// <summary>The banner routine in progress, if any.</summary>
    public RoutineHandle? bannerRoutine;

    private bool victoryShown;

    /// <summary>Whether a full-screen video is on screen (the back key waits for it).</summary>
    public bool IsVideoShowing => provider.IsShowingVideo;

    /// <inheritdoc />
    protected override void Start()
    {
        playedGames = app.Settings.GetInt(PLAYED_GAMES_KEY, 0);
        provider.Initialize(app.Services.AdsGameId, false, this);
    }

    /// <summary>The free-coins button: offers a video for $500 (and asks the network for a fresh one meanwhile).</summary>
    public void ShowFreeCoinsVideoAdPrompt()
    {
        provider.Load(videoRewarId);
        app.promptComponent.ShowPrompt("¡Monedas GRATIS!", "¿Deseas ver un video y recibir $500 GRATIS?", Globals.PromptType.YesNoMessage, "VideoAd", Globals.PromptColors.Green);
    }

    /// <summary>The offer accepted: the rewarded video, when the network has one.</summary>
    public void ShowRewardedVideo()
    {
        if (provider.IsReady(videoRewarId))
        {
            provider.Show(videoRewarId);
            return;
        }

        provider.Load(videoRewarId);
        StartRoutine(WaitForRewardedVideo());
    }

    // The ad asked for when the offer opened may still be on its way: a few seconds under the loading panel, then the
    // video or a clear word that there is none (rather than nothing at all after the player said yes).
    private IEnumerator WaitForRewardedVideo()
    {
        var main = app.mainController;
        main.ShowLoading("Cargando video");
        var until = Scene.Clock.Time + REWARDED_WAIT_SECONDS;
        yield return new WaitUntil(() => provider.IsReady(videoRewarId) || Scene.Clock.Time >= until);
        main.loadingPanel.SetActive(false);
        if (provider.IsReady(videoRewarId))
        {
            provider.Show(videoRewarId);
        }
        else
        {
            app.promptComponent.ShowPrompt("Sin videos por ahora", "No hay videos disponibles en este momento. Vuelve más tarde.", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
        }
    }

    /// <summary>The plain video, when the network has one.</summary>
    public void ShowRegularVideoAd()
    {
        if (provider.IsReady(regularVideoAdId))
        {
            provider.Show(regularVideoAdId);
        }
        else
        {
            provider.Load(regularVideoAdId);
        }
    }

    /// <summary>Shows the regular video when enough games were played, and resets the count (shown or not).</summary>
    public void ShowRegularVideoAdIfDue()
    {
        if (playedGames < MIN_PLAYED_GAMES_TO_AD || !atLeastPlayedOnce)
        {
            return;
        }

        ShowRegularVideoAd();
        playedGames = 0;
        app.Settings.SetInt(PLAYED_GAMES_KEY, 0);
    }

    /// <summary>Every state the room's host writes: a game starting counts, the first count to the next game marks one ended.</summary>
    public void Handle_RoomState(string state)
    {
        if (state == RoomStates.IN_GAME)
        {
            playedGames++;
            app.Settings.SetInt(PLAYED_GAMES_KEY, playedGames);

            // Asked for while the game runs, so both are at hand when it ends.
            provider.Load(bannerId);
            if (playedGames >= MIN_PLAYED_GAMES_TO_AD)
            {
                provider.Load(regularVideoAdId);
            }
        }
        else if (state == RoomStates.WAITING_NEXT_GAME + "," + RoomStates.NEXT_GAME_TIMER)
        {
            atLeastPlayedOnce = true;
        }
    }

    /// <summary>Follows the victory panel: its opening starts the banner's wait, its closing hides the banner.</summary>
    public void FollowVictoryPanel(bool shown)
    {
        if (shown == victoryShown)
        {
            return;
        }

        victoryShown = shown;
        if (shown)
        {
            StopRoutine(bannerRoutine);
            provider.Load(bannerId);
            bannerRoutine = StartRoutine(ShowBannerWhenReady());
        }
        else
        {
            HideBanner();
        }
    }

    /// <summary>Waits for the banner; shows it if the victory panel is still up, else hides it.</summary>
    public IEnumerator ShowBannerWhenReady()
    {
        while (!provider.IsReady(bannerId))
        {
            yield return new WaitForSeconds(0.5);
        }

        if (victoryShown)
        {
            provider.ShowBanner(bannerId);
        }
        else
        {
            provider.HideBanner();
        }

        bannerRoutine = null;
    }

    /// <summary>Hides the banner (a game begins, the seat ends).</summary>
    public void HideBanner()
    {
        StopRoutine(bannerRoutine);
        bannerRoutine = null;
        victoryShown = false;
        provider.HideBanner();
    }

    public void OnAdsReady(string placementId)
    {
    }

    public void OnAdsDidStart(string placementId)
    {
    }

    public void OnAdsDidError(string message) => Log.Message("Ads: " + message);

    public void OnAdsDidFinish(string placementId, AdShowResult result)
    {
        if (placementId != videoRewarId)
        {
            return;
        }

        switch (result)
        {
            case AdShowResult.Failed:
                Log.Warning("The rewarded video failed to play.");
                break;
            case AdShowResult.Finished:
                app.coinController.SetCoinTransaction("VideoAdReward", app.mainController.myPlayer.id, VIDEO_REWARD_COINS);
                app.promptComponent.ShowPrompt("¡Genial!", "¡Aqui tienes tu recompensa!\n$500", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Blue);
                break;
        }
    }
}
