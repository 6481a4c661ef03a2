namespace Zandori.Game.Voice;

/// <summary>Runs a <see cref="VoicePump"/> every 10 ms on a background thread of its own, until disposed.</summary>
public sealed class VoicePumpThread : IDisposable
{
    private readonly ManualResetEventSlim stop = new();
    private readonly Thread thread;

    public VoicePumpThread(VoicePump pump)
    {
        thread = new Thread(() =>
        {
            while (!stop.Wait(10))
            {
                pump.Tick();
            }
        })
        {
            IsBackground = true,
            Name = "voice pump",
        };
        thread.Start();
    }

    public void Dispose()
    {
        stop.Set();
        thread.Join(TimeSpan.FromSeconds(1));
        stop.Dispose();
    }
}
