using System.Numerics;

namespace Zandori.Engine.Input;

/// <summary>The touch of one frame: where it is, how far it moved since the last frame, and its phase.</summary>
public readonly record struct Touch(Vector2 Position, Vector2 Delta, TouchPhase Phase);
