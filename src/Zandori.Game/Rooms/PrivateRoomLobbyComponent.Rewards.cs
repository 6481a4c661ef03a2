using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

// Experience and statistics for this client's own player when a claim is accepted, and the streak bonus. Claims
// reach here only once ClaimChecker has passed them, so their victory type is the checked pattern's; the streak
// rewarded is never more than the wins in a row this client saw its own player make in this room.
public sealed partial class PrivateRoomLobbyComponent
{
    private int ownWinsInRow;
    private Globals.Buenas? streakRewardedFor;

    private static float Experience(Globals.Buenas claim) =>
        RoomSeat.victoryExperience[Math.Clamp(claim.victoryType, 0, RoomSeat.victoryExperience.Count - 1)];

    /// <summary>
    /// The winner gets the game's experience, a won game and a victory on his table (only with company in the room);
    /// another player who played gets a fifth of it; a spectator gets nothing.
    /// </summary>
    private void AwardVictory(RoomSeat seat, Globals.Buenas claim)
    {
        var profile = app.profileController;
        var me = app.mainController.myPlayer.id;
        var xp = Experience(claim);
        ownWinsInRow = claim.playerId == me ? ownWinsInRow + 1 : 0;
        if (claim.playerId == me)
        {
            app.mainController.createPrivateRoomWindow.SetActive(false);
            if (seat.Room.playerCount < 2)
            {
                return;
            }

            var levels = profile.UpdateExperience(xp);
            if (TreePaths.IsValidSegment(claim.winningTableId))
            {
                var victories = seat.Context.Tree.Reference(TreePaths.PlayerTableVictories(me, claim.winningTableId));
                victories.GetAsync().Then(Scene.Dispatcher, "Got table victories", s =>
                    victories.SetAsync((s?.GetLong() ?? 0) + 1, 1).Then(Scene.Dispatcher, "Table victories updated"));
            }

            StartRoutine(profile.OnUpdatePlayerStats(new Globals.PlayerStats { playedGames = 1, wonGames = 1, totalExperience = xp, level = levels }, string.Empty));
        }
        else if (seat.IsPlaying)
        {
            var levels = profile.UpdateExperience(xp / 5);
            StartRoutine(profile.OnUpdatePlayerStats(new Globals.PlayerStats { playedGames = 1, totalExperience = xp / 5, level = levels }, string.Empty));
        }
    }

    /// <summary>While the victory panel shows: a new streak emblem of this client's player earns its bonus once.</summary>
    private void AwardStreak(RoomSeat seat)
    {
        var last = seat.Room.lastWinner;
        var game = app.gameController;
        if (last.emblemType.Length == 0 || (last.winStreak == game.lastWinStreak && last.playerId == game.lastWinnerId) || seat.Buenas is not { } claim)
        {
            return;
        }

        game.lastWinStreak = last.winStreak;
        game.lastWinnerId = last.playerId;
        var me = app.mainController.myPlayer.id;
        if (last.playerId != me || claim.playerId != me || seat.Room.playerCount < 2 || ReferenceEquals(streakRewardedFor, claim))
        {
            return;
        }

        // One bonus per won game, for a streak this client saw.
        streakRewardedFor = claim;
        var streak = Math.Min(last.winStreak, ownWinsInRow);
        if (last.emblemType == WinStreak.WIN_STREAK && streak < 3)
        {
            return;
        }

        var profile = app.profileController;
        float bonus;
        if (last.emblemType == WinStreak.WIN_STREAK)
        {
            StartRoutine(profile.OnUpdatePlayerStats(new Globals.PlayerStats { maxStreak = streak }, "Streak"));
            bonus = Experience(claim) * ((streak / 6f) + 0.05f);
        }
        else
        {
            bonus = Experience(claim) * 0.3f;
        }

        var levels = profile.UpdateExperience(MathF.Round(bonus, MidpointRounding.ToEven));
        StartRoutine(profile.OnUpdatePlayerStats(new Globals.PlayerStats { totalExperience = bonus, level = levels }, string.Empty));
    }
}
