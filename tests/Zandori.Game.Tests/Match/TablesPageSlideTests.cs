/*
 * Runs the page slide on a headless host to check that several nodes move by the same offset and
 * return exactly home. It steps a few frames, interrupts the first slide with one in the opposite
 * direction, then runs until sliding stops.
 */
using System.Numerics;
using Zandori.Engine.Hosting;
using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public sealed class TablesPageSlideTests
{
    [Fact]
    public void Tables_and_chips_move_together_and_a_slide_cut_short_still_ends_at_home()
    {
        var host = new HeadlessHost();
        var root = host.Scene.CreateNode("Game");
        var slide = root.AddComponent<TablesPageSlide>();
        var table = new Zandori.Engine.Scene.Node("Table", root);
        var chips = new Zandori.Engine.Scene.Node("Chips", root);
        table.Rect.AnchoredPosition = new Vector2(20, 610);
        host.Step();

        slide.Slide([table, chips], 530);
        host.Step(2);
        Assert.True(slide.IsSliding);
        // The table's home is x = 20 and the chips' is 0, so subtracting 20 makes the two offsets
        // comparable.
        var offset = table.Rect.AnchoredPosition.X - 20;
        Assert.InRange(offset, 1, 529);
        Assert.Equal(offset, chips.Rect.AnchoredPosition.X);

        // A second page change mid-slide starts from home, not from where the first one had got to.
        slide.Slide([table, chips], -530);
        Assert.True(host.RunUntil(() => !slide.IsSliding, 60));
        // Had the second slide taken the half-way position as home, the table would end away from
        // (20, 610).
        Assert.Equal(new Vector2(20, 610), table.Rect.AnchoredPosition);
        Assert.Equal(Vector2.Zero, chips.Rect.AnchoredPosition);
    }
}
