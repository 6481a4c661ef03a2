using System.Collections;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

// The host's rule change during a stay: pausing the room, then writing and announcing the new rules.
public sealed partial class RoomHost
{
    private Globals.Room? backupRoom;

    /// <summary>The host opens the rules editor: a running count stops and, with the game screen open, the room pauses.</summary>
    public void InitChangeCurrentRoomRules()
    {
        var room = seat.Room;
        backupRoom = new Globals.Room { betPerTable = room.betPerTable, cantadaSpeed = room.cantadaSpeed, maxPlayers = room.maxPlayers, victoryTypes = room.victoryTypes };
        StopCountdown();
        if (seat.GameInitialized)
        {
            StopCaller();
            PauseGame(RoomStates.CHANGING_RULES);
        }
    }

    /// <summary>Writes the new rules, announces what changed and, during play, restarts with a next-game count.</summary>
    public void ConfirmChangeRules(string name, string password, int maxPlayers, int cantadaSpeed, long betPerTable, string victoryTypes)
    {
        var before = backupRoom ?? seat.Room;
        var room = TreePaths.Room(seat.RoomId) + "/";
        var update = new Dictionary<string, object?>
        {
            [room + "name"] = name,
            [room + "password"] = RoomKeyring.Shown(password),
            [room + "cantadaSpeed"] = cantadaSpeed,
            [room + "maxPlayers"] = Math.Max(maxPlayers, seat.Room.playerCount),
            [room + "betPerTable"] = betPerTable,
            [room + "victoryTypes"] = victoryTypes,
            [TreePaths.RoomLockPassword(seat.RoomId)] = password.Length > 0 ? password : null,
        };
        ctx.Keys.Remember(seat.RoomId, password);
        ctx.Tree.Root.UpdateAsync(update).Then(seat.Dispatcher, "Room rules updated", () =>
        {
            if (seat.GameInitialized && !seat.Ended)
            {
                StartNextGameCounter();
            }
        });
        var after = new Globals.Room { maxPlayers = Math.Max(maxPlayers, seat.Room.playerCount), cantadaSpeed = cantadaSpeed, betPerTable = betPerTable, victoryTypes = victoryTypes };
        foreach (var change in RoomRules.Changes(before, after))
        {
            seat.StartRoutine(SendRuleChange(change));
        }

        backupRoom = null;
    }

    /// <summary>The host leaves the editor without saving: the rules stay, and a room paused for the edit resumes.</summary>
    public void CancelChangeRules()
    {
        backupRoom = null;
        if (seat.GameInitialized && !seat.Ended)
        {
            StartNextGameCounter();
        }
    }

    private IEnumerator SendRuleChange(Globals.RuleChanged change)
    {
        var reference = ctx.Tree.Reference(TreePaths.RoomRulesChange(seat.RoomId)).Push();
        var values = new Dictionary<string, object?> { ["ruleType"] = change.ruleType };
        if (change.val.Length > 0)
        {
            values["val"] = change.val;
        }

        reference.UpdateAsync(values).Then(seat.Dispatcher, "Rule change sent");
        yield return new Zandori.Engine.Routines.WaitForSeconds(RoomRules.RULE_CHANGE_SECONDS);
        reference.RemoveAsync().Then(seat.Dispatcher, "Rule change removed");
    }
}
