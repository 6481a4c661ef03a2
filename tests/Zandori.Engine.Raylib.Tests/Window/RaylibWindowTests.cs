/*
 * Opens a real raylib window and checks what it produces: text widths, clipping, saved
 * screenshots, decoded textures and audio, skipped idle frames and partial redraws. Each test
 * passes its window work to WindowThread.Run, starts a device or a host there and disposes it
 * before the delegate ends. Results are judged mainly by pixels: a frame is saved as a PNG in the
 * temp folder, read back through PngPixels and sampled at points worked out from the rectangles
 * drawn. Screenshots are in canvas units, so those points hold whatever the window size.
 * AssertColor and CountWhite do the pixel checks, and Wav builds the sound input.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zandori.Engine.Media;
using Zandori.Engine.Raylib.Fonts;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Tests.Support;
using Zandori.Engine.Raylib.Window;
using Zandori.Engine.Rendering;
using Zandori.Engine.UI;

namespace Zandori.Engine.Raylib.Tests.Window;

/// <summary>
/// xUnit runs the tests of one collection one after another, so the tests here do not open windows
/// at the same time as each other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// All three channels are above 200, so a search for white text would count this colour too.
    /// White pixels may therefore be counted only inside a panel.
    /// </summary>
    private static readonly Color Background = new(250, 240, 220);
    private static readonly Color Panel = new(150, 20, 40);
    private static readonly Color Teal = new(20, 120, 120);

    // A small window: the screenshot must still be the whole 1080 x 1920 canvas.
    private static readonly WindowOptions SmallWindow = new() { Width = 270, Height = 480, OpenAudio = false, TargetFps = 0 };

    /// <summary>
    /// Uses the device alone, with a hand-built draw list and no scene. The pixels are read only
    /// after the device is disposed, from the file it saved.
    /// </summary>
    [WindowFact]
    public void A_frame_with_a_panel_text_and_a_clip_is_saved_as_the_full_canvas()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zandori-window-test-" + Guid.NewGuid().ToString("N"));
        // Neither the folder nor "nested" is created here, so the save succeeds only if it creates
        // the missing directories itself.
        var path = Path.Combine(folder, "nested", "frame.png");
        // Carries the width measured inside the delegate out to the ink check after the window has
        // closed.
        var measuredWidth = 0f;
        try
        {
            WindowThread.Run(
                () =>
                {
                    Assert.True(RaylibDevice.TryStart(SmallWindow, null, out var host, out var error), error);
                    using (host)
                    {
                        var measurer = host.TextMeasurer;
                        const string text = "¿Está seguro? Ñandú";
                        var regular = measurer.MeasureWidth(text, FontStyle.Regular, 60);
                        measuredWidth = regular;
                        Assert.InRange(regular, 300, 900);
                        Assert.True(measurer.MeasureWidth(text, FontStyle.Bold, 60) > regular);
                        // 60 * 1.164 = 69.84 canvas units, accepted to within 0.05.
                        Assert.Equal(60 * 1.164f, measurer.LineHeight(FontStyle.Regular, 60), 0.05f);

                        // Names from anywhere: the face's own Hebrew, Greek and combining marks are loaded on
                        // demand (a mark adds no width), what it lacks measures as one placeholder each.
                        var box = measurer.MeasureWidth("\uFFFD", FontStyle.Regular, 60);
                        // Four letters that all fell back to the placeholder would measure exactly
                        // four boxes, so a different width shows that real glyphs were used. The
                        // five Greek letters below work the same way.
                        Assert.NotEqual(4 * box, measurer.MeasureWidth("שלום", FontStyle.Regular, 60), 1);
                        Assert.NotEqual(5 * box, measurer.MeasureWidth("Ωμέγα", FontStyle.Regular, 60), 1);
                        Assert.Equal(measurer.MeasureWidth("e", FontStyle.Regular, 60), measurer.MeasureWidth("e\u0301", FontStyle.Regular, 60), 0.5f);
                        Assert.Equal(2 * box, measurer.MeasureWidth("漢字", FontStyle.Regular, 60), 0.5f);

                        var list = new DrawList { ClearColor = Background };
                        // Covers x 100 to 980 and y 100 to 500. The text on it starts at x 140,
                        // which is where the ink check at the end measures from.
                        list.AddRoundedRect(new Rect(100, 100, 880, 400), 48, Panel);
                        list.AddText(text, new Rect(140, 260, regular, measurer.LineHeight(FontStyle.Regular, 60)), FontStyle.Regular, 60, Color.White);
                        // Leaves only the left half open: the teal quad is 1080 wide but may show
                        // no further than x 540.
                        list.PushClip(new Rect(0, 1500, 540, 420));
                        list.AddQuad(new Rect(0, 1500, 1080, 420), Teal);

                        // A nested clip reaching outside its parent still draws only inside both.
                        list.PushClip(new Rect(400, 1800, 600, 120));
                        // Spans the full width, yet only x 400 to 540 may show: the inner clip
                        // runs from 400 to 1000 and the outer one ends at 540.
                        list.AddQuad(new Rect(0, 1800, 1080, 120), Panel);
                        list.PopClip();
                        list.PopClip();

                        // Two frames: the second proves the clip of the first did not leak into the next.
                        host.RunFrame(list);
                        host.RunFrame(list);
                        Assert.True(host.TrySaveScreenshot(path, out error), error);

                        // Text in many sizes (rich text allows any) must not keep an atlas for each forever.
                        for (var size = 8; size < 8 + FontCache.MaxAtlases + 12; size++)
                        {
                            Assert.True(measurer.MeasureWidth("Ñ", FontStyle.Regular, size) > 0);
                        }

                        Assert.True(host.Fonts.AtlasCount > FontCache.MaxAtlases);

                        // The frame that used them keeps them; the next one, drawing only the panel, lets them go.
                        host.RunFrame(list);
                        host.RunFrame(list);
                        // The list still draws text at size 60, so at least one atlas has to
                        // remain.
                        Assert.InRange(host.Fonts.AtlasCount, 1, FontCache.MaxAtlases);
                    }
                },
                Timeout);

            var png = PngPixels.Read(File.ReadAllBytes(path));
            Assert.Equal((1080, 1920), (png.Width, png.Height));
            AssertColor(Background, png[50, 50]);
            // Close to the rounded corner but inside it: the corner's centre is (148, 452), and
            // (120, 480) is about 40 away from it, less than the radius of 48.
            AssertColor(Panel, png[120, 480]);
            // This point and the next share a height and lie on either side of x 540, where the
            // outer clip ends.
            AssertColor(Teal, png[200, 1700]);
            AssertColor(Background, png[800, 1700]);
            // At this height x 450 is inside both clips, 300 only inside the outer one and 700
            // only inside the inner one, so the panel colour may appear at the first point alone.
            AssertColor(Panel, png[450, 1850]);
            AssertColor(Teal, png[300, 1850]);
            AssertColor(Background, png[700, 1850]);
            var textPixels = 0;
            var rightmost = 0;
            // The 80 rows start at the top of the text and cover its line height of about 70. The
            // columns stop at 959, short of the panel's right edge at 980, so no background pixel
            // is taken for ink.
            for (var y = 260; y < 340; y++)
            {
                for (var x = 140; x < 960; x++)
                {
                    var (r, g, b) = png[x, y];
                    if (r > 200 && g > 200 && b > 200)
                    {
                        textPixels++;
                        rightmost = Math.Max(rightmost, x);
                    }
                }
            }

            Assert.True(textPixels > 2000, $"only {textPixels} white text pixels in the panel");

            // Layout measures with the atlases the renderer draws with: the ink ends where the measured run ends.
            Assert.InRange(rightmost, 140 + measuredWidth - 10, 140 + measuredWidth + 2);
        }
        finally
        {
            // A failure before the screenshot leaves no folder, and deleting a missing one would
            // throw and hide the first error.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// Goes through RaylibHost, so a scene is laid out and drawn. Its screenshot then serves as the
    /// valid PNG that the media checks repeat, truncate and alter.
    /// </summary>
    [WindowFact]
    public void A_scene_runs_in_the_host_and_media_decode_refuse_bad_bytes_and_play_silently()
    {
        WindowThread.Run(
            () =>
            {
                Assert.True(RaylibHost.TryStart(SmallWindow, null, out var gameHost, out var error), error);
                using (gameHost)
                {
                    // The production path: nodes and controls, laid out and drawn by the scene, rendered by the device.
                    var scene = gameHost.Scene;
                    scene.ClearColor = Background;
                    var panel = scene.CreateNode("Panel");
                    panel.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 300));
                    panel.AddComponent<Image>().AsRoundedPanel(Teal, 40);
                    var label = scene.CreateNode("Label", panel);
                    // Insets of 30 on each side leave x 130 to 670 and y 130 to 370, the same area
                    // that CountWhite searches below.
                    label.Rect.Stretch(30, 30, 30, 30);
                    var text = label.AddComponent<Text>();
                    text.Content = "¡Buenas, Ñandú!";
                    text.FontSize = 64;
                    text.Color = Color.White;
                    gameHost.RunFrame();
                    gameHost.RunFrame();
                    var shot = Path.Combine(Path.GetTempPath(), "zandori-media-test-" + Guid.NewGuid().ToString("N") + ".png");
                    Assert.True(gameHost.TrySaveScreenshot(shot, out error), error);
                    var pngBytes = File.ReadAllBytes(shot);
                    // Deleted as soon as the bytes are in memory, so a failing pixel check leaves
                    // no file behind.
                    File.Delete(shot);
                    var png = PngPixels.Read(pngBytes);
                    AssertColor(Teal, png[150, 380]);
                    // Within the panel's rectangle but cut away by its rounding: (102, 102) is
                    // about 54 from the corner's centre at (140, 140), beyond the radius of 40.
                    AssertColor(Background, png[102, 102]);
                    Assert.True(CountWhite(png, 130, 130, 540, 240) > 1000, "the label was not drawn");

                    var host = gameHost.Device;
                    var media = host.Media;
                    var list = new DrawList { ClearColor = Panel };

                    // A batch decodes on worker threads; a bad or missing entry fails alone.
                    var batch = media.TryCreateTextures([.. Enumerable.Repeat(pngBytes, 4), null, "junk"u8.ToArray()]);
                    Assert.All(batch[..4], made => Assert.Equal((1080, 1920), (made.Texture!.Width, made.Texture.Height)));
                    Assert.Null(batch[4].Texture);
                    Assert.Null(batch[5].Texture);
                    Assert.False(string.IsNullOrEmpty(batch[5].Error));
                    // Entries that failed have a null Texture, hence the conditional call.
                    foreach (var made in batch)
                    {
                        made.Texture?.Dispose();
                    }

                    Assert.True(media.TryCreateTexture(pngBytes, out var picture, out error), error);
                    Assert.Equal((1080, 1920), (picture.Width, picture.Height));
                    // 2 x 2 pixels at 4 bytes each need exactly 16 bytes. A wrong length throws
                    // here, while TryCreateTexture reports bad data by returning false.
                    var raw = media.CreateTexture(2, 2, new byte[16]);
                    Assert.Throws<ArgumentException>(() => media.CreateTexture(2, 2, new byte[15]));

                    // A PNG header on garbage passes the size check but must fail in the decoder, not crash it.
                    var forged = pngBytes.AsSpan(0, 64).ToArray();
                    Assert.False(media.TryCreateTexture(forged, out _, out error));
                    Assert.False(string.IsNullOrEmpty(error));
                    Assert.False(media.TryCreateTexture("not an image"u8, out _, out _));

                    // A header claiming 10000 x 10000 pixels is refused before the decoder allocates for it.
                    var bomb = pngBytes.AsSpan(0, 64).ToArray();
                    // In a PNG the width is at byte 16 and the height at byte 20, both big-endian,
                    // after the 8-byte signature and the chunk's length and type. The chunk's
                    // checksum is left unchanged, so the "too large" message shows that the size
                    // itself caused the refusal.
                    BinaryPrimitives.WriteInt32BigEndian(bomb.AsSpan(16), 10000);
                    BinaryPrimitives.WriteInt32BigEndian(bomb.AsSpan(20), 10000);
                    Assert.False(media.TryCreateTexture(bomb, out _, out error));
                    Assert.Contains("too large", error);

                    // Drawing a texture after it was disposed draws nothing and does not touch the freed GL name.
                    list.AddTexturedQuad(new Rect(0, 0, 100, 100), picture, new Rect(0, 0, 1080, 1920), Color.White);
                    picture.Dispose();
                    raw.Dispose();
                    host.RunFrame(list);

                    // 4000 samples at 8000 per second last 0.5 seconds.
                    Assert.True(media.TryCreateAudioClip(Wav(sampleRate: 8000, samples: 4000), out var clip, out error), error);
                    Assert.Equal(0.5f, clip.DurationSeconds, 0.01f);
                    // Has the RIFF and WAVE tags but no format chunk after them, so checking the
                    // tags alone would not be enough to refuse it.
                    Assert.False(media.TryCreateAudioClip("RIFF\0\0\0\0WAVEjunk"u8, out _, out _));
                    var source = new AudioSource(media.Audio);
                    source.Play(clip);
                    // SmallWindow sets OpenAudio to false, so Play has to return quietly and leave
                    // the source stopped.
                    Assert.False(source.IsPlaying);
                    clip.Dispose();
                    // Nothing is asserted afterwards: the call passes by not throwing, although
                    // the clip it was last given is already disposed.
                    source.Play();
                }
            },
            Timeout);
    }

    [WindowFact]
    public void An_unchanged_window_is_not_drawn_again_until_input_or_queued_work_changes_it()
    {
        WindowThread.Run(
            () =>
            {
                Assert.True(RaylibHost.TryStart(SmallWindow, null, out var host, out var error), error);
                using (host)
                {
                    var panel = host.Scene.CreateNode("Panel");
                    panel.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(600, 300));
                    var image = panel.AddComponent<Image>().AsRoundedPanel(Teal, 40);
                    // Tick returns true when it drew a frame and false when it left the window as
                    // it was. The first one has to draw the new panel.
                    Assert.True(host.Tick());
                    for (var i = 0; i < 5; i++)
                    {
                        Assert.False(host.Tick());
                    }

                    // Work queued from another thread wakes a frame; the changed picture is drawn, then the window rests.
                    Task.Run(() => host.Scene.Dispatcher.Enqueue(() => image.Color = Panel)).Wait();
                    // The Wait above makes sure the work is queued before the next Tick, which
                    // could otherwise find nothing to do. Reading the counter here means the
                    // difference below covers that Tick alone.
                    var scenes = host.ScenesRun;
                    Assert.True(host.Tick());
                    Assert.Equal(scenes + 1, host.ScenesRun);
                    Assert.False(host.Tick());

                    // A screenshot is still the whole canvas as last drawn.
                    var shot = Path.Combine(Path.GetTempPath(), "zandori-idle-test-" + Guid.NewGuid().ToString("N") + ".png");
                    Assert.True(host.TrySaveScreenshot(shot, out error), error);
                    var png = PngPixels.Read(File.ReadAllBytes(shot));
                    File.Delete(shot);
                    Assert.Equal((1080, 1920), (png.Width, png.Height));
                    // Inside the panel, which was teal until the queued work recoloured it.
                    AssertColor(Panel, png[300, 250]);
                }
            },
            Timeout);
    }

    /// <summary>
    /// Draws one picture whole, a second one in part on top of it, then the second one whole, and
    /// compares the window captures of the last two. Anything left of "12" or of the chip's old
    /// place would show up as differing pixels.
    /// </summary>
    [WindowFact]
    public void A_frame_drawn_in_part_shows_the_same_pixels_as_the_frame_drawn_whole()
    {
        // The directory exists from here on, so the finally block can delete it without checking
        // first.
        var folder = Directory.CreateTempSubdirectory("zandori-partial-test-").FullName;
        try
        {
            var partial = Path.Combine(folder, "partial.png");
            var whole = Path.Combine(folder, "whole.png");
            WindowThread.Run(
                () =>
                {
                    // At this size the scale is not a whole number (1080 / 300 = 3.6 and 1920 /
                    // 500 = 3.84), so the edges of the redrawn part can fall between window
                    // pixels. SmallWindow would give exactly 4.
                    Assert.True(RaylibDevice.TryStart(SmallWindow with { Width = 300, Height = 500 }, null, out var device, out var error), error);
                    using (device)
                    {
                        device.RunFrame(Scene("12", 30));

                        // A changed counter and a chip turned and moved: only their part is drawn again.
                        device.Window.CaptureWindowOnNextFrame(partial);
                        device.RunFrame(Scene("13", 75), partial: true);
                        Assert.Equal(string.Empty, device.Window.WindowCaptureResult);
                        device.Window.CaptureWindowOnNextFrame(whole);
                        device.RunFrame(Scene("13", 75));
                        Assert.Equal(string.Empty, device.Window.WindowCaptureResult);
                    }
                },
                Timeout);

            var a = PngPixels.Read(File.ReadAllBytes(partial));
            var b = PngPixels.Read(File.ReadAllBytes(whole));
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            var differing = 0;
            for (var y = 0; y < a.Height; y++)
            {
                for (var x = 0; x < a.Width; x++)
                {
                    var (r1, g1, b1) = a[x, y];
                    var (r2, g2, b2) = b[x, y];
                    // Adds up the differences of the three channels and accepts up to 6: 2 + 2 + 2
                    // passes, 3 + 2 + 2 counts as a differing pixel.
                    differing += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 6 ? 1 : 0;
                }
            }

            Assert.Equal(0, differing);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // Only the counter and the turn vary between calls, so everything else in two such lists
        // is identical.
        static DrawList Scene(string counter, float turn)
        {
            var list = new DrawList { ClearColor = Background };
            list.AddRoundedRect(new Rect(60, 200, 960, 900), 48, Panel);
            list.AddRoundedRectOutline(new Rect(60, 200, 960, 900), 48, 8, Teal);
            list.AddText(counter, new Rect(400, 400, 200, 140), FontStyle.BoldOblique, 120, Color.White);
            // The turn is both the rotation and the shift to the right: 30 puts the centre at
            // (690, 860), 75 at (735, 860), and the two places overlap. With an alpha of 200,
            // drawing over pixels that were not cleared first would give a different colour.
            list.AddRoundedRect(new Rect(600 + turn, 800, 120, 120), 60, new Color(20, 120, 120, 200), turn, new Vector2(660 + turn, 860));
            list.AddQuad(new Rect(0, 1500, 1080, 200), Teal);
            return list;
        }
    }

    /// <summary>
    /// Counts pixels with all three channels above 200. The right and bottom edges are exclusive,
    /// and the rectangle must lie within the image.
    /// </summary>
    private static int CountWhite(PngPixels png, int x0, int y0, int width, int height)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var (r, g, b) = png[x, y];
                count += r > 200 && g > 200 && b > 200 ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Allows 3 steps per channel, so an expected red of 20 accepts 17 to 23. Alpha is not
    /// compared.
    /// </summary>
    private static void AssertColor(Color expected, (byte R, byte G, byte B) actual)
    {
        var close = Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3;
        Assert.True(close, $"expected {expected}, got {actual}");
    }

    // A mono 16-bit PCM WAV of silence.
    private static byte[] Wav(int sampleRate, int samples)
    {
        // Two bytes per sample, one channel. The new array is already zero, which is silence, so
        // only the 44 header bytes are written.
        var data = samples * 2;
        var wav = new byte[44 + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 bytes of tag and length: 4000 samples make 8000 data
        // bytes, a file of 8044 and a value of 8036 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        // The format chunk is 16 bytes long: PCM, one channel, the sample rate, bytes per second,
        // bytes per sample frame and bits per sample. The derived fields must agree with the
        // 2-byte samples assumed above.
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        return wav;
    }
}
