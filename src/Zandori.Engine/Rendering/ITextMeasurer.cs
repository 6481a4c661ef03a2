namespace Zandori.Engine.Rendering;

/// <summary>
/// Measures text for layout. The Raylib host measures with the real font atlases; the headless host uses
/// <see cref="ApproximateTextMeasurer"/>. Called on the main thread during layout; must not allocate per call.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (one line) in canvas units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, FontStyle style, float fontSize);

    /// <summary>Distance between two baselines for this face and size, in canvas units.</summary>
    float LineHeight(FontStyle style, float fontSize);
}
