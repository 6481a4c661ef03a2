using System.Globalization;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Social;

namespace Zandori.Game.Rooms;

/// <summary>
/// The rules of a room as the editor sets them: the speeds and their slider, validation of a new room, and the host's
/// rule change during play (pause, update, the broadcast of what changed, the restart with a next-game count).
/// </summary>
public static class RoomRules
{
    /// <summary>Seconds between called cards, by the speed slider's value (index 0 slowest).</summary>
    public static readonly IReadOnlyList<int> cantadaSpeedsList = [10, 8, 6, 4, 2];

    /// <summary>How long a rule-change record stays in the room.</summary>
    public const float RULE_CHANGE_SECONDS = 1;

    public static int SpeedIndex(float cantadaSpeed)
    {
        var index = cantadaSpeedsList.ToList().IndexOf((int)cantadaSpeed);
        return index < 0 ? 2 : index;
    }

    /// <summary>Why a room's rules cannot be confirmed, as the prompt shows it; null when they can.</summary>
    public static RoomPrompt? Validate(string name, string victoryTypes)
    {
        if (string.IsNullOrEmpty(name))
        {
            return new RoomPrompt("Datos incompletos", "Debe ingresar un nombre a la sala", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
        }

        if (WordFilter.BadWordValidator(name) != name)
        {
            return new RoomPrompt("Datos innapropiados", "Favor de no usar malas palabras", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
        }

        if (VictoryPatterns.ParseVictoryTypes(victoryTypes).Count == 0)
        {
            return new RoomPrompt("Datos incompletos", "Debe seleccionar al menos un tipo de victoria", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
        }

        return null;
    }

    /// <summary>The rule changes announced to the room, in order: seats, speed, bet, victory types.</summary>
    public static List<Globals.RuleChanged> Changes(Globals.Room before, Globals.Room after)
    {
        var changes = new List<Globals.RuleChanged>();
        if (before.maxPlayers != after.maxPlayers)
        {
            changes.Add(new Globals.RuleChanged { ruleType = "JUG. MAX: ", val = after.maxPlayers.ToString(CultureInfo.InvariantCulture) });
        }

        if ((int)before.cantadaSpeed != (int)after.cantadaSpeed)
        {
            changes.Add(new Globals.RuleChanged { ruleType = "VELOCIDAD: ", val = ((int)after.cantadaSpeed).ToString(CultureInfo.InvariantCulture) });
        }

        if (before.betPerTable != after.betPerTable)
        {
            changes.Add(new Globals.RuleChanged { ruleType = "APUESTA: $", val = after.betPerTable.ToString(CultureInfo.InvariantCulture) });
        }

        if (before.victoryTypes != after.victoryTypes)
        {
            changes.Add(new Globals.RuleChanged { ruleType = "TIPO VICTORIA" });
        }

        return changes;
    }
}
