using System.Collections;
using Zandori.Engine.Scene;

namespace Zandori.Game.Shell;

// The new player's tour: its panel (which the back key reads) and the two entry points; the tour is TutorialTour.
public sealed partial class MainController
{
    /// <summary>The tour's panel over the main window.</summary>
    public Node tutorialPanel = null!;

    /// <summary>The tour itself.</summary>
    public TutorialTour tutorial = null!;

    /// <summary>Runs the tour of the main window (a new player's first session).</summary>
    public IEnumerator TutorialSequence() => tutorial.TutorialSequence();

    /// <summary>The tour panel's touch handler.</summary>
    public void Tutorial_TouchToContinue() => tutorial.Tutorial_TouchToContinue();
}
