using Zandori.Engine.Scene;

namespace Zandori.Game.Shell;

/// <summary>
/// The base of every controller and component: <see cref="app"/> is the scene's one <see cref="ZandoriApplication"/>,
/// found when the element wakes, through which it reaches every other one. Main thread only.
/// </summary>
public abstract class ZandoriElement : Behaviour
{
    /// <summary>The application root.</summary>
    public ZandoriApplication app = null!;

    /// <inheritdoc />
    protected override void Awake()
    {
        app = ZandoriApplication.Find(Scene);
    }
}
