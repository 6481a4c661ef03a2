/*
 * Checks the timing of the moving background and the spinner, together with a few fixed labels and
 * the version text, on a running client.
 */
using System.Numerics;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Shell;

[Collection(GameServerCollection.Name)]
public sealed class SceneHelpersTests(GameServerFixture server)
{
    [Fact]
    public async Task The_background_slides_once_every_fifteen_seconds_and_the_spinner_turns_once_a_second()
    {
        await using var client = TestClient.Start(server);
        var scroller = client.App.GetComponentInChildren<ScrollBackgroundComponent>();
        var panel = scroller.movingPanelsRectT.Rect;
        // Starts the slide from its beginning, so 7.5 seconds is half of the fifteen.
        scroller.currentTime = 0;
        client.Host.RunFor(7.5);
        var halfway = Vector2.Lerp(scroller.initPos, scroller.endPos, 0.5f);
        Assert.InRange(Vector2.Distance(panel.AnchoredPosition, halfway), 0, 30);
        // 7.5 + 7.6 = 15.1 seconds, just past the wrap, so the panel is back near its start.
        client.Host.RunFor(7.6);
        Assert.InRange(Vector2.Distance(panel.AnchoredPosition, scroller.initPos), 0, 60);

        var spinner = client.App.GetComponentInChildren<LoadingComponent>().spinnerImage.Rect;
        var start = spinner.Rotation;
        client.Host.RunFor(0.25);
        // A quarter second is about 90 degrees. Adding 360 before the remainder handles a wrap:
        // from 350 to 80 gives 90.
        Assert.InRange((spinner.Rotation - start + 360) % 360, 80, 100);

        var labels = client.App.languageController;
        Assert.Equal("Contraseña", labels.Get("login03"));
        Assert.Equal("PLAY!", labels.Get("login04", LanguageController.Language.English));
        Assert.Equal(6, labels.languageStrings.Count);
        Assert.Equal("versión b2.2.20200724.00", client.Main.versionText.Content);
    }
}
