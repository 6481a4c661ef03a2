namespace Zandori.Assets.Fonts;

/// <summary>Finds font files on this machine. Implementations must be safe to call from several threads.</summary>
public interface IFontLocator
{
    /// <summary>The path of a font file for <paramref name="role"/>, or null when none is installed.</summary>
    string? Find(FontRole role);
}
