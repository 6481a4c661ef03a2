using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

/// <summary>
/// One laid-out run of a <see cref="Text"/>: its characters, its line box relative to the text's rect top-left, and its
/// look. <see cref="OwnColor"/> is null when the run uses the text's colour.
/// </summary>
public readonly record struct TextRun(string Text, Rect Box, FontStyle Style, float Size, Color? OwnColor, bool Underline, int Line);
