using Zandori.Engine.Media;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// The game sound of a seat: sound 0 when a game starts, sound 1 when a claim is accepted, on a source of its own so
/// the caller's voice does not cut them. Main thread only.
/// </summary>
public sealed class MatchSounds(AudioSource? source, Func<IReadOnlyList<AudioClip?>> sounds)
{
    private RoomSeat? seat;

    /// <summary>Sound plays seen so far (0 or 1 each), for tests and the demo.</summary>
    public List<int> Played { get; } = [];

    /// <summary>A game starts on <paramref name="newSeat"/>: follow its claims and play the start sound.</summary>
    public void GameStarted(RoomSeat newSeat)
    {
        if (seat != newSeat)
        {
            if (seat is not null)
            {
                seat.ClaimAccepted -= OnClaimAccepted;
            }

            seat = newSeat;
            seat.ClaimAccepted += OnClaimAccepted;
        }

        Play(0);
    }

    /// <summary>The seat is over: nothing more plays for it.</summary>
    public void End()
    {
        if (seat is not null)
        {
            seat.ClaimAccepted -= OnClaimAccepted;
            seat = null;
        }

        source?.Stop();
    }

    private void OnClaimAccepted(Globals.Buenas claim) => Play(1);

    private void Play(int index)
    {
        Played.Add(index);
        var clips = sounds();
        if (source is null || index >= clips.Count || clips[index] is not { } clip)
        {
            return;
        }

        source.Volume = 1;
        source.Stop();
        source.Play(clip);
    }
}
