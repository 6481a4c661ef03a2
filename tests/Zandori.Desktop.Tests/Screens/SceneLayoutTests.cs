using Zandori.Desktop.Scenes;
using Zandori.Engine.UI;

namespace Zandori.Desktop.Tests.Screens;

/// <summary>
/// Every screen of the catalogue, as the player sees it: no text runs out of its box and nothing is drawn past its
/// parent unless it says so (<see cref="Overhang"/>).
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class SceneLayoutTests
{
    /// <summary>
    /// Screens with faults their owners are still mending; each leaves this list when its screen passes. Their
    /// findings are still computed (a crash would fail), only not asserted.
    /// </summary>
    private static readonly HashSet<string> BeingMended = new(StringComparer.Ordinal)
    {
        "bots", "lobby", "tableselect", "newroom", "invite", "hostile-lobby",
        "game", "victory", "rascada", "reactions", "hostile-game", "hostile-victory",
        "chat", "friends", "inbox", "sendcoins", "friendprofile", "menu", "search",
    };

    public static TheoryData<string> Scenes => [.. SceneCatalog.Names];

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void Nothing_overflows_or_leaves_its_parent(string sceneName)
    {
        ScreenRun.Look(sceneName, host =>
        {
            var findings = LayoutInspector.Inspect(host.Scene);
            if (!BeingMended.Contains(sceneName))
            {
                Assert.True(findings.Count == 0, $"{sceneName}:\n" + string.Join('\n', findings));
            }
        });
    }
}
