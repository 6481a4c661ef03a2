namespace Zandori.Game.Shell;

/// <summary>
/// The on-screen keyboard's measurements, which the chat window uses to keep its input above the keyboard.
/// A desktop has no on-screen keyboard, so both measures are 0.
/// </summary>
public static class MobileUtilities
{
    /// <summary>The height in pixels covered by the on-screen keyboard (with its input line when <paramref name="includeInput"/>): 0 here.</summary>
    public static int GetKeyboardHeight(bool includeInput) => 0;

    /// <summary><see cref="GetKeyboardHeight"/> divided by the display's height, clamped to 0 … 1: 0 here.</summary>
    public static float GetKeyboardHeightRatio(bool includeInput) => 0f;
}
