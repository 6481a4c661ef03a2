namespace Zandori.Engine.UI;

/// <summary>Easing curves for <see cref="Tween"/>: each maps progress 0..1 to 0..1.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts fast, slows into the end (panels sliding in).</summary>
    OutCubic,

    /// <summary>Starts slow, speeds up (panels leaving).</summary>
    InCubic,

    /// <summary>Slow at both ends.</summary>
    InOutCubic,

    /// <summary>Overshoots a little and settles (chips popping in).</summary>
    OutBack,
}
