using System.Numerics;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Input;

/// <summary>
/// The pointer as handlers see it. One instance is reused for every event (do not keep it past the call; copy the
/// values you need). Positions are in canvas units.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches this frame (for scroll events): positive Y is up.</summary>
    public Vector2 Wheel { get; internal set; }

    /// <summary>True while a drag is under way.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The topmost node under the pointer now (null over nothing).</summary>
    public Node? Hovered { get; internal set; }

    /// <summary>The topmost node that was under the pointer when the press began.</summary>
    public Node? PressedNode { get; internal set; }

    /// <summary>True when the press may still end in a click (no other handler took it as a drag).</summary>
    public bool EligibleForClick { get; internal set; }
}
