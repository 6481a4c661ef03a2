/*
 * Checks the small controls that picture a room's rules: the calling speed, the victory types, the
 * animated line table and the knob slider. Each test builds its control in a headless host, sets a
 * value or lets time run, and reads back what is shown.
 */
using Zandori.Engine.Hosting;
using Zandori.Engine.Rendering;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Tests.Shell;

public sealed class RoomPicturesTests
{
    /// <summary>
    /// The rows imply steps 0 to 4 for 10, 8, 6, 4 and 2 seconds. 7 lies between steps 1 and 2 and
    /// takes step 2, and 1 stays at the last step.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "10 s")]
    [InlineData(4, 3, "4 s")]
    [InlineData(2, 4, "2 s")]
    [InlineData(7, 2, "7 s")] // between 8 and 6: the faster step
    [InlineData(1, 4, "1 s")] // faster than any step: the text keeps the room's own seconds
    public void The_speed_shows_its_step_its_colour_and_the_rooms_seconds(int seconds, int step, string text)
    {
        using var host = new HeadlessHost();
        var speed = CantadaSlider.Build(host.Scene.CreateNode("Row"), "Speed", 0, 0, 250, 54);

        speed.Set(seconds);

        Assert.Equal((step, text), ((int)speed.cantadaSpeedSlider.Value, speed.cantadaSpeedTimerText.Content));
        Assert.Equal(CantadaSlider.cantadaSpeedColors[step], speed.cantadaSpeedTimerPanel.Color);
    }

    /// <summary>
    /// In "9,x," the unknown number, the letter and the empty piece after the last comma are all
    /// passed over without an error.
    /// </summary>
    [Theory]
    [InlineData("0", new[] { true, false, false, false })]
    [InlineData("2,0", new[] { true, false, true, false })]
    [InlineData("3", new[] { false, false, false, true })]
    [InlineData("9,x,", new[] { false, false, false, false })]
    public void The_victory_types_frame_the_pictures_of_the_types_the_room_plays(string victoryTypes, bool[] selected)
    {
        using var host = new HeadlessHost();
        var pictures = VictoryTypeButtons.Build(host.Scene.CreateNode("Row"), "Types", 0, 0, 12, 12);

        pictures.Set(victoryTypes);

        Assert.Equal(selected, pictures.Selected);
        Assert.Equal(selected.Select(on => on ? VictoryTypeButtons.victoryTypeSelectionColor : Color.White), pictures.victoryTypesImageList.Select(i => i.Color));
    }

    [Fact]
    public void The_line_picture_runs_through_the_rows_columns_and_diagonals_a_second_each()
    {
        using var host = new HeadlessHost();
        var pictures = VictoryTypeButtons.Build(host.Scene.CreateNode("Row"), "Types", 0, 0, 12, 12);
        var shown = new List<int>();
        // Each pass samples one frame and then runs a second. Ten pictures need eleven samples to
        // show the return to 0.
        for (var i = 0; i < 11; i++)
        {
            host.Step();
            shown.Add(pictures.lineTable.Shown);
            host.RunFor(1);
        }

        Assert.Equal([0, 2, 4, 6, 1, 3, 5, 7, 8, 9, 0], shown);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void A_knob_sits_centred_on_its_track_inside_the_slider_and_a_tap_on_it_keeps_its_value(float value)
    {
        using var host = new HeadlessHost();
        var card = host.Scene.CreateNode("Card");
        var slider = KnobSlider.Build(card, "Bet", 40, 100, 920, 68, 28, 0, 50);

        slider.Slider.Value = value;

        var box = slider.Slider.Node.Rect.WorldRect;
        var knob = slider.Knob.Node.Rect.WorldRect;
        var track = slider.Slider.Node.Find("Track")!.Rect.WorldRect;
        Assert.Equal(track.Center.Y, knob.Center.Y, 0.01);
        // At 0 the knob's left edge meets the slider's left edge, and at the maximum of 50 the
        // right edges meet.
        Assert.Equal(value == 0 ? box.XMin : box.XMax, value == 0 ? knob.XMin : knob.XMax, 0.01);
        // At either end the knob's centre lies half a knob inside the slider, so a tap measured
        // against the full width would shift the value.
        host.Click(knob.Center);
        Assert.Equal(value, slider.Slider.Value);
    }
}
