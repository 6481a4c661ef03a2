using Zandori.Engine.Logging;
using Zandori.Engine.Scene;

namespace Zandori.Game.Shell;

/// <summary>
/// Starts crash reporting after sign-in. The desktop writes unhandled exceptions to the crash file from its start;
/// sending them to the server comes with the crash-report service.
/// </summary>
public sealed class CrashReportInitComponent : Behaviour
{
    /// <summary>True once started.</summary>
    public bool Started { get; private set; }

    /// <summary>Starts crash reporting (once).</summary>
    public void Init()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        Log.Message("Crash reporting started");
    }
}
