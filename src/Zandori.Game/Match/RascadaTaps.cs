namespace Zandori.Game.Match;

/// <summary>
/// Counts taps on one card not called yet: four taps on the same card within a second make a rascada. The sequence
/// follows the card, not the panel (the same card on two tables counts together). Pure logic on the engine's time.
/// </summary>
public sealed class RascadaTaps
{
    /// <summary>Taps that send a rascada.</summary>
    public const int TAPS = 4;

    /// <summary>The time allowed from the first to the fourth tap, in seconds.</summary>
    public float rascadaTapTimer = 1f;

    /// <summary>The card of the sequence in progress; -1 when none.</summary>
    public int lastRequieredCardTapped = -1;

    public int timesTapped;

    public double firstTapTime;

    /// <summary>What a tap did: the leaves the clover shows now, and whether it completed a rascada.</summary>
    public readonly record struct Outcome(int Leaves, bool Send);

    /// <summary>A tap on a panel whose card <paramref name="card"/> has not been called, at engine time <paramref name="now"/>.</summary>
    public Outcome Tap(int card, double now)
    {
        if (lastRequieredCardTapped == -1 || card != lastRequieredCardTapped)
        {
            return ResetRascadaTaps(card, now);
        }

        timesTapped++;
        if (now - firstTapTime >= rascadaTapTimer)
        {
            return ResetRascadaTaps(card, now);
        }

        if (timesTapped >= TAPS)
        {
            lastRequieredCardTapped = -1;
            return new Outcome(TAPS, Send: true);
        }

        return new Outcome(timesTapped, Send: false);
    }

    /// <summary>A touch on a called card: no sequence goes on.</summary>
    public void Cancel() => lastRequieredCardTapped = -1;

    /// <summary>Starts a new sequence on <paramref name="card"/>.</summary>
    public Outcome ResetRascadaTaps(int card, double now)
    {
        timesTapped = 1;
        lastRequieredCardTapped = card;
        firstTapTime = now;
        return new Outcome(1, Send: false);
    }
}
