using System.Collections;
using System.Globalization;
using Zandori.Engine.Json;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

// Statistics (PlayerStats/<id>) and experience (Players/<id>/experience, /level).
public sealed partial class ProfileController
{
    /// <summary>
    /// With no record, fills the window with the stored statistics; with one, adds its amounts to them (a streak
    /// report, <paramref name="checkIfIncreased"/> "Streak", only when it beats the stored streak; any other non-empty
    /// value writes nothing).
    /// </summary>
    public IEnumerator OnUpdatePlayerStats(Globals.PlayerStats? newPlayerStats, string checkIfIncreased)
    {
        yield return null;
        var main = app.mainController;
        // A statistics report (a coin gain) may arrive while the player is typing a new name: his text stays.
        if (!nicknameInput.Node.ActiveInHierarchy)
        {
            nicknameInput.SetContentWithoutNotify(main.myPlayer.name);
        }

        if (!isOtherProfile)
        {
            playerNicknameText.Content = main.myPlayer.name;
        }
        var path = TreePaths.PlayerStatsOf(main.myPlayer.id);
        var read = main.Tree.GetAsync(path);
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            TaskLog.Outcome(read, "Read player stats");
            yield break;
        }

        var stored = read.Result.Exists ? RecordJson.FromJson<Globals.PlayerStats>(read.Result.RawJson) : new Globals.PlayerStats();
        if (newPlayerStats is null)
        {
            StartRoutine(FillProfilePlayerStats(stored));
            yield break;
        }

        if (!string.IsNullOrEmpty(checkIfIncreased))
        {
            if (checkIfIncreased != "Streak" || stored.maxStreak >= newPlayerStats.maxStreak)
            {
                yield break;
            }
        }

        StartRoutine(UpdatePlayerStats(path, stored, newPlayerStats));
    }

    /// <summary>One multi-path update adding the report to the stored statistics (sent even when empty).</summary>
    public IEnumerator UpdatePlayerStats(string _playerStats_ref, Globals.PlayerStats oldPlayerStats, Globals.PlayerStats newPlayerStats)
    {
        var update = PlayerStatsUpdate.Build(oldPlayerStats, newPlayerStats).ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
        app.mainController.Tree.UpdateAsync(_playerStats_ref, update)
            .ContinueWith(t => TaskLog.Outcome(t, "Player stats updated"), TaskScheduler.Default);
        yield break;
    }

    /// <summary>Fills the window's level and statistics.</summary>
    public IEnumerator FillProfilePlayerStats(Globals.PlayerStats playerStats)
    {
        yield return null;
        // Another player's statistics are his to write: negative counts show as none.
        levelText.Content = "Nivel " + Math.Max(0, playerStats.level).ToString(CultureInfo.InvariantCulture);
        experienceSlider.SetValueWithoutNotify(PlayerLevels.LevelBarFill(playerStats.level, playerStats.totalExperience));
        experienceSliderFillImage.Color = LevelColor(playerStats.level);
        statPanels[playedGamesObj].statValueText.Content = Math.Max(0, playerStats.playedGames).ToString(CultureInfo.InvariantCulture);
        statPanels[wonGamesObj].statValueText.Content = Math.Max(0, playerStats.wonGames).ToString(CultureInfo.InvariantCulture);
        statPanels[totalCoinsEarnedObj].statValueText.Content = Money.Format(Math.Max(0, playerStats.totalCoinsEarned));
        statPanels[maxStreakObj].statValueText.Content = Math.Max(0, playerStats.maxStreak).ToString(CultureInfo.InvariantCulture);
        statPanels[hostTimeObj].statValueText.Content = HostTimeText(playerStats.hostTime);
        app.mainController.loadingPanel.SetActive(false);
    }

    /// <summary>Seconds of hosting as "00h:00m:00s" (hours 0 to 23: whole days are not shown).</summary>
    public static string HostTimeText(float seconds)
    {
        var span = float.IsFinite(seconds) && seconds > 0 && seconds < TimeSpan.MaxValue.TotalSeconds ? TimeSpan.FromSeconds(seconds) : TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}s", span.Hours, span.Minutes, span.Seconds);
    }

    /// <summary>Adds experience to the signed-in player and returns the levels gained (one bubble per level).</summary>
    public int UpdateExperience(float experience)
    {
        var main = app.mainController;
        var player = main.myPlayer;
        player.experience += experience;
        var update = new Dictionary<string, object?> { [TreePaths.UpdateKey(nameof(Globals.Player.experience))] = player.experience };
        StartRoutine(app.notificationsController.ReceiveNotificationRoutine(
            Globals.NotificationType.Experience, null, experience.ToString(CultureInfo.InvariantCulture), string.Empty));
        var gained = PlayerLevels.LevelsGained(player.level, player.experience);
        if (gained > 0)
        {
            player.level += gained;
            update[TreePaths.UpdateKey(nameof(Globals.Player.level))] = player.level;

            // One bubble a level, the last ones only when many come at once (they would cover the screen).
            for (var l = Math.Max(player.level - gained + 1, player.level - MAX_LEVEL_BUBBLES + 1); l <= player.level; l++)
            {
                StartRoutine(app.notificationsController.ReceiveNotificationRoutine(
                    Globals.NotificationType.LevelUp, null, "Nivel " + l.ToString(CultureInfo.InvariantCulture), string.Empty));
            }
        }

        main.Tree.UpdateAsync(TreePaths.Player(player.id), update)
            .ContinueWith(t => TaskLog.Outcome(t, "Experience/Level updated"), TaskScheduler.Default);
        FillExperienceUI();
        return gained;
    }
}
