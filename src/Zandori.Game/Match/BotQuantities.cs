namespace Zandori.Game.Match;

/// <summary>
/// The quantities the bot window edits, one per difficulty, kept within the room's free seats and
/// <see cref="BotDifficulties.MAX_BOTS_ALLOWED"/>. Main thread only.
/// </summary>
public sealed class BotQuantities
{
    private readonly int[] quantities = new int[3];

    public IReadOnlyList<int> Quantities => quantities;

    public int Total => quantities.Sum();

    public void Set(int d0, int d1, int d2)
    {
        quantities[0] = d0;
        quantities[1] = d1;
        quantities[2] = d2;
    }

    /// <summary>Seats left for more bots: the room's seats minus its humans minus the bots being edited.</summary>
    public int GetAvailableBotSlots(int maxPlayers, int humans) => maxPlayers - humans - Total;

    /// <summary>One step of a plus (or minus) button; false when a plus can go no further, which ends a held repetition.</summary>
    public bool Step(int difficulty, bool plus, int maxPlayers, int humans)
    {
        if (plus)
        {
            if (GetAvailableBotSlots(maxPlayers, humans) <= 0 || Total >= BotDifficulties.MAX_BOTS_ALLOWED)
            {
                return false;
            }

            quantities[difficulty]++;
            return true;
        }

        quantities[difficulty] = Math.Max(0, quantities[difficulty] - 1);
        return true;
    }

    /// <summary>
    /// Lowers the quantities, difficulty 0 first, until they fit the free seats. Returns false (and changes nothing
    /// that matters) when no bot fits at all.
    /// </summary>
    public bool FitTo(int maxPlayers, int humans)
    {
        for (var d = 0; d < quantities.Length; d++)
        {
            while (quantities[d] >= 1 && GetAvailableBotSlots(maxPlayers, humans) < 0)
            {
                quantities[d]--;
            }
        }

        return Total > 0;
    }

    /// <summary>The hold-to-repeat intervals: 0.3 s, then 0.05 s shorter each step, never below <paramref name="shortest"/>.</summary>
    public static float NextInterval(float interval, float shortest) => Math.Max(shortest, interval - 0.05f);
}
