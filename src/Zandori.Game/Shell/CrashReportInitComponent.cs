using Zandori.Engine.Logging;

namespace Zandori.Game.Shell;

/// <summary>
/// Crash reporting. From the start of the application every exception the scene's main-thread work throws (behaviour
/// callbacks, routines, queued work) is written to a crash file in the client's data folder; the desktop also hands
/// it the process's unhandled and unobserved task exceptions (<see cref="Reporter"/>). After sign-in
/// (<see cref="Init"/>) the files left by earlier runs are sent to the server and deleted once it has them.
/// </summary>
public sealed class CrashReportInitComponent : ZandoriElement
{
    /// <summary>True once started after sign-in.</summary>
    public bool Started { get; private set; }

    /// <summary>Writes the reports; made when the component wakes.</summary>
    public CrashReporter Reporter { get; private set; } = null!;

    /// <summary>The last send after sign-in (the tests wait on it); null before.</summary>
    public Task<int>? Sending { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Reporter = new CrashReporter(Path.Combine(Scene.Platform.UserDataFolder, "crashes"), Globals.appVersion, () => LogTail.Shared.Text(CrashReporter.MAX_LOG_CHARS));
        Scene.UnhandledException += (e, where) => Write(e, where);
    }

    /// <summary>Writes a report of <paramref name="exception"/> with what the game is showing now.</summary>
    public void Write(Exception exception, string where)
    {
        var path = Reporter.Write(exception, where, SceneName());
        Log.Message("Crash report written: " + path);
    }

    /// <summary>After sign-in: sends what earlier runs left (once per sign-in session of the application).</summary>
    public void Init()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        if (app.Services.CrashReports is not { } client)
        {
            Log.Message("Crash reporting started (reports stay on this device)");
            return;
        }

        Sending = Reporter.SendPendingAsync(client);
        Sending.ContinueWith(t => TaskLog.Outcome(t, "Crash reports sent: " + (t.IsCompletedSuccessfully ? t.Result : 0)), TaskScheduler.Default);
        Log.Message("Crash reporting started");
    }

    // The main state and the windows shown on top, so a report says where the player was.
    private string SceneName()
    {
        var main = app.mainController;
        if (main is null)
        {
            return "starting";
        }

        var shown = main.mainWindow?.Parent?.Children.Where(w => w.ActiveSelf).Select(w => w.Name).TakeLast(3) ?? [];
        return main.gameState + " (" + string.Join(", ", shown) + ")";
    }
}
