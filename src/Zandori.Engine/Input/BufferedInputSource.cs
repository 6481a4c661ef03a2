namespace Zandori.Engine.Input;

/// <summary>
/// Lets a host look at the input before deciding whether to run a frame. <see cref="Peek"/> polls the wrapped source
/// and tells whether anything happened since the last frame's input (the pointer moved, the button or the pointer's
/// presence over the canvas changed, text, keys, the wheel, a close request); the next <see cref="Poll"/> hands exactly
/// that input to the scene, so nothing seen by a peek is lost. Without a peek it polls the wrapped source directly.
/// Main thread only.
/// </summary>
public sealed class BufferedInputSource(IInputSource inner) : IInputSource
{
    private readonly IInputSource inner = inner ?? throw new ArgumentNullException(nameof(inner));
    private readonly InputSnapshot peeked = new();
    private readonly InputSnapshot delivered = new();
    private bool holding;

    /// <summary>
    /// Polls the wrapped source into a buffer the next <see cref="Poll"/> delivers; true when it differs from the input
    /// the last frame got. A peek that saw nothing new replaces the buffer of the one before it (state only, no events).
    /// </summary>
    public bool Peek()
    {
        if (holding && peeked.HasEvents)
        {
            // Events already waiting for a frame are kept; polling again would drop them.
            return true;
        }

        peeked.BeginFrame();
        inner.Poll(peeked);
        holding = true;
        return peeked.HasEvents ||
            peeked.PointerPosition != delivered.PointerPosition ||
            peeked.PrimaryDown != delivered.PrimaryDown ||
            peeked.PointerInCanvas != delivered.PointerInCanvas;
    }

    /// <inheritdoc />
    public void Poll(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (holding)
        {
            peeked.CopyTo(snapshot);
            holding = false;
        }
        else
        {
            inner.Poll(snapshot);
        }

        delivered.PointerPosition = snapshot.PointerPosition;
        delivered.PrimaryDown = snapshot.PrimaryDown;
        delivered.PointerInCanvas = snapshot.PointerInCanvas;
    }
}
