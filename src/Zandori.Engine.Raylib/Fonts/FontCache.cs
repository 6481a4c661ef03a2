using Zandori.Engine.Logging;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.Raylib.Fonts;

/// <summary>
/// Owns every font atlas: one per face and pixel size in use, rasterised on first use. Sizes snap to whole pixels so
/// glyphs land on pixel boundaries at the canvas scale; sizes past <see cref="MaxAtlasPixels"/> are drawn scaled up
/// from the largest atlas rather than rasterised ever larger. Past <see cref="MaxAtlases"/> atlases, those unused for
/// longest are unloaded between frames (rich text can ask for any size, and each atlas is a texture).
/// An atlas holds the Spanish set; any other character a text asks for that the face has (Hebrew, Greek, Cyrillic,
/// Arabic letters, combining marks, symbols) is added to that one atlas on demand, which is rasterised again with it,
/// up to <see cref="MaxExtraGlyphs"/> per atlas. Characters the face lacks draw as <see cref="Placeholder"/>.
/// Needs the window's GL context: create it after the window opens, dispose it before the window closes. Main thread only.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>The largest pixel height an atlas is rasterised at.</summary>
    public const int MaxAtlasPixels = 200;

    /// <summary>How many atlases are kept before the least recently used ones are unloaded.</summary>
    public const int MaxAtlases = 48;

    /// <summary>The most characters beyond the Spanish set one atlas takes on demand.</summary>
    public const int MaxExtraGlyphs = 512;

    /// <summary>What a character no face can draw shows as: the replacement character, a visible box.</summary>
    public const int Placeholder = 0xFFFD;

    private const int MinAtlasPixels = 6;

    private readonly Face[] faces = new Face[4];
    private readonly Dictionary<(FontStyle Style, int Pixels), Entry> atlases = [];
    private readonly List<KeyValuePair<(FontStyle Style, int Pixels), Entry>> evictable = [];
    private readonly int[] codepoints = [.. SpanishCodepoints.All().Append(Placeholder).Distinct().Order()];
    private readonly List<FontAtlas> retired = [];
    private FontAtlas? builtIn;
    private long frame;
    private int rasterisedThisFrame;

    /// <summary>Finds and reads the four DejaVu Sans faces; a missing face falls back to the regular one, with a warning.</summary>
    public FontCache()
    {
        foreach (var style in Enum.GetValues<FontStyle>())
        {
            faces[(int)style] = ReadFace(style);
        }

        var regular = faces[(int)FontStyle.Regular];
        for (var i = 0; i < faces.Length; i++)
        {
            if (faces[i].Bytes is null && regular.Bytes is not null)
            {
                faces[i] = regular;
            }
        }
    }

    /// <summary>Number of atlases rasterised so far.</summary>
    public int AtlasCount => atlases.Count;

    /// <summary>
    /// True when a text in <paramref name="style"/> draws <paramref name="codepoint"/> as itself: the face has the
    /// glyph, so the atlas holds it or takes it on the text's first use. Anything else draws as <see cref="Placeholder"/>.
    /// </summary>
    public bool Draws(FontStyle style, int codepoint) => faces[(int)style].Map.Contains(codepoint);

    /// <summary>The vertical metrics of a face, in ems.</summary>
    public FontMetrics Metrics(FontStyle style) => faces[(int)style].Metrics;

    /// <summary>
    /// The atlas to draw <paramref name="style"/> at <paramref name="fontSize"/> (ems in canvas units), and the scale to
    /// draw it at (1 except past <see cref="MaxAtlasPixels"/>, for a stand-in, or when only the built-in font is left).
    /// With <paramref name="allowStandIn"/>, once a frame has rasterised one new atlas, further new sizes are drawn
    /// scaled from the nearest atlas already loaded and get their own on a later frame: a text growing through a scale
    /// animation must not rasterise an atlas per pixel size in one frame. Measuring never takes a stand-in, so layout
    /// always sees the exact advances.
    /// </summary>
    internal (FontAtlas Atlas, float Scale) Resolve(FontStyle style, float fontSize, bool allowStandIn = false) =>
        Resolve(style, fontSize, default, allowStandIn);

    /// <summary>
    /// As <see cref="Resolve(FontStyle, float, bool)"/>, for drawing or measuring <paramref name="text"/>: the
    /// characters of the text that the face has and the atlas lacks are added to it first (one rasterisation for all
    /// of them), while the atlas has room.
    /// </summary>
    internal (FontAtlas Atlas, float Scale) Resolve(FontStyle style, float fontSize, ReadOnlySpan<char> text, bool allowStandIn = false)
    {
        var face = faces[(int)style];
        var wanted = fontSize * face.Metrics.Extent;
        var pixels = (int)MathF.Round(Math.Clamp(wanted, MinAtlasPixels, MaxAtlasPixels));
        if (!atlases.TryGetValue((face.Style, pixels), out var entry))
        {
            if (allowStandIn && rasterisedThisFrame > 0 && NearestLoaded(face.Style, pixels) is { } standIn)
            {
                standIn.LastUsedFrame = frame;
                return (standIn.Atlas, wanted / standIn.Atlas.PixelHeight);
            }

            entry = new Entry(Rasterise(face, pixels));
            atlases[(face.Style, pixels)] = entry;
            rasterisedThisFrame++;
        }

        entry.LastUsedFrame = frame;
        if (!text.IsEmpty && face.Bytes is not null)
        {
            AddMissing(entry, face, pixels, text);
        }

        var atlas = entry.Atlas;
        var scale = wanted > MaxAtlasPixels || atlas.PixelHeight != pixels ? wanted / atlas.PixelHeight : 1f;
        return (atlas, scale);
    }

    /// <summary>
    /// Ends a frame: when more than <see cref="MaxAtlases"/> atlases are loaded, unloads the least recently used ones
    /// that the frame did not use. Call after the frame's draws reached the GPU (the host does, after presenting).
    /// </summary>
    public void EndFrame()
    {
        if (atlases.Count > MaxAtlases)
        {
            evictable.Clear();
            foreach (var pair in atlases)
            {
                if (pair.Value.LastUsedFrame < frame)
                {
                    evictable.Add(pair);
                }
            }

            evictable.Sort((a, b) => a.Value.LastUsedFrame.CompareTo(b.Value.LastUsedFrame));
            for (var i = 0; i < evictable.Count && atlases.Count > MaxAtlases; i++)
            {
                atlases.Remove(evictable[i].Key);
                evictable[i].Value.Atlas.Dispose();
            }

            evictable.Clear();
        }

        foreach (var old in retired)
        {
            old.Dispose();
        }

        retired.Clear();
        rasterisedThisFrame = 0;
        frame++;
    }

    /// <summary>Unloads every atlas.</summary>
    public void Dispose()
    {
        foreach (var entry in atlases.Values)
        {
            entry.Atlas.Dispose();
        }

        atlases.Clear();
        foreach (var old in retired)
        {
            old.Dispose();
        }

        retired.Clear();
        builtIn?.Dispose();
        builtIn = null;
    }

    // The loaded atlas of the face closest in size, preferring larger ones (scaling down stays sharper); null if none.
    private Entry? NearestLoaded(FontStyle style, int pixels)
    {
        Entry? best = null;
        var bestCost = int.MaxValue;
        foreach (var (key, entry) in atlases)
        {
            if (key.Style != style)
            {
                continue;
            }

            var cost = key.Pixels >= pixels ? key.Pixels - pixels : 2 * (pixels - key.Pixels);
            if (cost < bestCost)
            {
                best = entry;
                bestCost = cost;
            }
        }

        return best;
    }

    // Adds the characters of text that the face has and the atlas lacks, and rasterises the atlas again with them;
    // the old atlas is unloaded at the end of the frame (draws of this frame may still use it).
    private void AddMissing(Entry entry, Face face, int pixels, ReadOnlySpan<char> text)
    {
        var added = false;
        while (!text.IsEmpty && entry.Extras.Count < MaxExtraGlyphs)
        {
            System.Text.Rune.DecodeFromUtf16(text, out var rune, out var used);
            text = text[used..];
            var c = rune.Value;
            if (!entry.Atlas.Has(c) && !entry.Extras.Contains(c) && face.Map.Contains(c))
            {
                entry.Extras.Add(c);
                added = true;
            }
        }

        if (!added)
        {
            return;
        }

        var atlas = Rasterise(face, pixels, [.. codepoints.Concat(entry.Extras).Order()]);
        if (ReferenceEquals(atlas, entry.Atlas))
        {
            return;
        }

        if (!ReferenceEquals(entry.Atlas, builtIn))
        {
            retired.Add(entry.Atlas);
        }

        entry.Atlas = atlas;
        rasterisedThisFrame++;
    }

    private FontAtlas Rasterise(Face face, int pixels, int[]? points = null)
    {
        if (face.Bytes is not null)
        {
            var atlas = FontAtlas.Load(face.Bytes, pixels, points ?? codepoints);
            if (atlas is not null)
            {
                return atlas;
            }

            Log.Warning($"FontCache: '{face.Path}' could not be rasterised at {pixels}px; using the built-in font");
        }

        return builtIn ??= FontAtlas.BuiltIn();
    }

    private static Face ReadFace(FontStyle style)
    {
        var path = FontFiles.Find(style);
        if (path is null)
        {
            Log.Warning($"FontCache: {FontFiles.FileName(style)} not found in the system font folders (install fonts-dejavu-core)");
            return new Face(style, null, null, FontMetrics.DejaVuSans, FontCharacterMap.Empty);
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!FontMetrics.TryRead(bytes, out var metrics))
            {
                Log.Warning($"FontCache: '{path}' has no readable metrics; assuming DejaVu Sans's");
                metrics = FontMetrics.DejaVuSans;
            }

            return new Face(style, path, bytes, metrics, FontCharacterMap.Read(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"FontCache: cannot read '{path}': {e.Message}");
            return new Face(style, null, null, FontMetrics.DejaVuSans, FontCharacterMap.Empty);
        }
    }

    private sealed class Entry(FontAtlas atlas)
    {
        public FontAtlas Atlas { get; set; } = atlas;

        public HashSet<int> Extras { get; } = [];

        public long LastUsedFrame { get; set; }
    }

    private readonly record struct Face(FontStyle Style, string? Path, byte[]? Bytes, FontMetrics Metrics, FontCharacterMap Map);
}
