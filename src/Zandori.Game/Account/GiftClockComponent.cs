using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Media;
using Zandori.Engine.Routines;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Account;

/// <summary>
/// The minute and daily gifts: a <see cref="GiftClock"/> on the server's time, ticking once a second while a player
/// is signed in, writing the main window's two countdowns, the stamps and the minute gift's transaction. Main thread
/// only; reads' continuations queue their follow-up.
/// </summary>
public sealed class GiftClockComponent : ZandoriElement
{
    /// <summary>The gift clock's times and flags.</summary>
    public readonly GiftClock giftClock = new();

    private RoutineHandle? giftRoutine;

    private MainController Main => app.mainController;
    private AudioSource? giftsAudio;

    /// <summary>
    /// Reads the player's record once and sets the gift clock from it; the login stamp starts the clock
    /// (<paramref name="isUpdate"/> false), a gift's stamp (<paramref name="stampedChild"/>) only refreshes its times.
    /// </summary>
    public IEnumerator InitFreeCoins(bool isUpdate, string stampedChild = "", IGameTree? session = null)
    {
        yield return null;
        var tree = session ?? Main.mDatabaseRef;
        if (tree is null || tree != Main.mDatabaseRef)
        {
            // The session that stamped has ended.
            yield break;
        }

        var dispatcher = Scene.Dispatcher;
        tree.GetAsync(TreePaths.Player(Main.myPlayer.id)).ContinueWith(
            t =>
            {
                if (!TaskLog.Outcome(t, "Read gift times") || !t.Result.Exists)
                {
                    return;
                }

                var player = RecordJson.FromJson<Globals.Player>(t.Result.RawJson);
                dispatcher.Enqueue(() =>
                {
                    if (tree == Main.mDatabaseRef)
                    {
                        StartRoutine(CheckGiftTimes(isUpdate, player, stampedChild));
                    }
                });
            },
            TaskScheduler.Default);
    }

    /// <summary>Sets the clock from <paramref name="player"/>; starts it unless <paramref name="isUpdate"/>, else clears the refreshed gift's flag.</summary>
    public IEnumerator CheckGiftTimes(bool isUpdate, Globals.Player player, string stampedChild = "")
    {
        ArgumentNullException.ThrowIfNull(player);
        giftClock.Set(player.timestampCheck, player.lastMinutesGiftDateTime, player.lastDailyGiftDateTime);
        if (isUpdate)
        {
            giftClock.Refreshed(stampedChild);
            yield break;
        }

        // One clock per session: a second one beside it would count every second twice and give gifts early.
        if (giftRoutine is null)
        {
            giftRoutine = StartRoutine(GiftClockRoutine());
        }

        yield break;
    }

    private IEnumerator GiftClockRoutine()
    {
        while (Main.mDatabaseRef is not null)
        {
            var tick = giftClock.Tick();
            Main.minuteGiftText.Content = tick.MinuteText;
            Main.dailyGiftText.Content = tick.DailyText;
            if (tick.MinuteDue)
            {
                PlayGiftSound(GameSound.CoinJingle);
                StartRoutine(Main.SetTimeToPlayer(nameof(Globals.Player.lastMinutesGiftDateTime)));
                app.coinController.SetCoinTransaction("MinuteGift", Main.myPlayer.id, MainController.GIFT_MINUTES_COINS);
            }

            if (tick.DailyDue)
            {
                PlayGiftSound(GameSound.DailyGift);
                StartRoutine(Main.SetTimeToPlayer(nameof(Globals.Player.lastDailyGiftDateTime)));
            }

            yield return new WaitForSeconds(1);
        }

        giftRoutine = null;
    }

    /// <summary>Stops the clock (the session ends); the next sign-in starts a new one from its own stamp.</summary>
    public void StopGiftClock()
    {
        if (giftRoutine is { } routine)
        {
            StopRoutine(routine);
            giftRoutine = null;
        }

        giftClock.gotGift[0] = false;
        giftClock.gotGift[1] = false;
        Main.minuteGiftText.Content = string.Empty;
        Main.dailyGiftText.Content = string.Empty;
    }

    private void PlayGiftSound(GameSound sound)
    {
        if (app.gameController.media?.Sound(sound) is not { } clip)
        {
            return;
        }

        giftsAudio ??= new AudioSource(Scene.Media.Audio);
        giftsAudio.Stop();
        giftsAudio.Clip = clip;
        giftsAudio.Play();
    }
}
