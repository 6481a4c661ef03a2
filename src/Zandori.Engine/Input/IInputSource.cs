namespace Zandori.Engine.Input;

/// <summary>
/// Where a frame's input comes from: the Raylib window (mouse as the touch, keyboard, typed characters) or a test
/// script. The scene calls <see cref="Poll"/> once per frame on the main thread, with a snapshot it has just reset.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Writes this frame's input into <paramref name="snapshot"/>: the pointer position in canvas units, whether the
    /// primary button is down, the wheel, typed characters and key presses since the last poll.
    /// </summary>
    void Poll(InputSnapshot snapshot);
}
