using System.Collections;
using Zandori.Engine.Input;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;

namespace Zandori.Game.Match;

/// <summary>
/// Press and hold: a step at once, then again after 0.3 s, each wait 0.05 s shorter down to <see cref="Shortest"/>,
/// until the finger lifts or leaves the button, or a step reports that it can go no further.
/// </summary>
public sealed class HoldRepeat : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float FIRST_INTERVAL = 0.3f;

    private RoutineHandle? repetition;

    /// <summary>One step; false stops the repetition.</summary>
    public Func<bool>? Step { get; set; }

    public float Shortest { get; set; } = 0.05f;

    public bool IsRepeating => repetition is { IsDone: false };

    public void OnPointerDown(PointerEvent pointer)
    {
        StopRoutine(repetition);
        repetition = StartRoutine(Repeat());
    }

    public void OnPointerUp(PointerEvent pointer) => Stop();

    public void OnPointerExit(PointerEvent pointer) => Stop();

    protected override void OnDisable() => Stop();

    private void Stop()
    {
        StopRoutine(repetition);
        repetition = null;
    }

    private IEnumerator Repeat()
    {
        var interval = FIRST_INTERVAL;
        while (Step?.Invoke() == true)
        {
            yield return new WaitForSeconds(interval);
            interval = BotQuantities.NextInterval(interval, Shortest);
        }
    }
}
