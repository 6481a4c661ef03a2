namespace Zandori.Engine.Rendering;

/// <summary>The faces of the interface font (DejaVu Sans) a text run can use.</summary>
public enum FontStyle
{
    /// <summary>DejaVu Sans.</summary>
    Regular,

    /// <summary>DejaVu Sans Bold.</summary>
    Bold,

    /// <summary>DejaVu Sans Oblique.</summary>
    Oblique,

    /// <summary>DejaVu Sans Bold Oblique.</summary>
    BoldOblique,
}
