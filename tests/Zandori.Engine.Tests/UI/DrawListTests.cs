/*
 * Checks that a scene's components turn into the expected draw commands. Each test builds nodes,
 * steps the host so the scene fills its DrawList, then reads the list back: one covers order,
 * opacity and nested clips, the other a sprite and its texture's lifetime. The list holds the
 * result of the latest step, so a change is checked only after another one.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void PanelsGroupsAndMasksBecomeCommandsInDrawOrder()
    {
        using var host = TestHost.Create();
        var window = UiBuilder.Panel(host.Scene.Root, "window", new Color(200, 0, 0), 30);
        window.OutlineThickness = 4;
        window.OutlineColor = new Color(0, 0, 200);
        window.Node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(800, 800));
        window.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        window.Node.AddComponent<RectMask>();
        // Covers 800..1200 on the canvas, past the window's edge at 900, so its clip shrinks to
        // 100 x 100.
        var inner = TestHost.Box(window.Node, "inner", 700, 700, 400, 400);
        inner.AddComponent<RectMask>();
        UiBuilder.Panel(inner, "fill", Color.White).Node.Rect.Stretch();
        var hidden = UiBuilder.Panel(window.Node, "hidden", Color.White);
        // An alpha of 0 must leave no command at all, so this panel is missing from the expected
        // list.
        hidden.Node.AddComponent<CanvasGroup>().Alpha = 0;
        host.Step();

        var kinds = host.Scene.DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        Assert.Equal(
            [DrawCommandKind.RoundedRect, DrawCommandKind.RoundedRectOutline, DrawCommandKind.PushClip, DrawCommandKind.PushClip,
             DrawCommandKind.Quad, DrawCommandKind.PopClip, DrawCommandKind.PopClip],
            kinds);
        var list = host.Scene.DrawList;
        // Group alpha 0.5 halves 255 to 127.5, expected as 128.
        Assert.Equal(new Color(200, 0, 0, 128), list[0].Color);
        Assert.Equal(30, list[0].Radius);
        Assert.Equal(4, list[1].Thickness);
        Assert.Equal(new Rect(100, 100, 800, 800), list[2].Rect);
        Assert.Equal(new Rect(800, 800, 100, 100), list[3].Rect); // the inner mask clipped by the outer one
        Assert.Equal(0, list.ClipDepth);
    }

    [Fact]
    public void SpritesKeepTheirAspectAndDisposedTexturesDrawNothing()
    {
        using var host = TestHost.Create();
        var texture = host.Scene.Media.CreateTexture(2, 1, new byte[8]);
        var image = TestHost.Box(host.Scene.Root, "photo", 0, 0, 400, 400).AddComponent<Image>();
        image.Sprite = new Zandori.Engine.Media.Sprite(texture);
        image.PreserveAspect = true;
        host.Step();
        var quad = host.Scene.DrawList[0];
        Assert.Same(texture, quad.Texture);
        // A 2:1 sprite in a 400 x 400 box is 400 x 200, centred at y (400 - 200) / 2 = 100.
        Assert.Equal(new Rect(0, 100, 400, 200), quad.Rect);
        Assert.Equal(new Rect(0, 0, 2, 1), quad.Source);

        texture.Dispose();
        host.Step();
        Assert.Equal(0, host.Scene.DrawList.Count);
    }
}
