using System.Collections;

namespace Zandori.Game.Shell;

// The tour of the main window for a new player comes with the tutorial work; the new-player setup already calls it.
public sealed partial class MainController
{
    /// <summary>Runs the tour of the main window (a new player's first session).</summary>
    public IEnumerator TutorialSequence()
    {
        yield break;
    }

    /// <summary>The tour panel's touch handler.</summary>
    public void Tutorial_TouchToContinue()
    {
    }
}
