using Zandori.Engine.Scene;

namespace Zandori.Game.Shell;

/// <summary>Turns the loading spinner by 360 degrees per second of engine time.</summary>
public sealed class LoadingComponent : Behaviour
{
    public Node spinnerImage = null!;

    /// <inheritdoc />
    protected override void Update()
    {
        spinnerImage.Rect.Rotation = (spinnerImage.Rect.Rotation + (360f * Scene.Clock.DeltaTime)) % 360f;
    }
}
