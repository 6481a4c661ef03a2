namespace Zandori.Engine.Raylib.Tests.Support;

/// <summary>
/// Runs window work on a thread of its own (the GL context lives on the thread that opened it) and fails the test
/// when it does not finish in time, instead of hanging the suite. The thread is a background one, so a driver stuck
/// for good cannot keep the test process alive either.
/// </summary>
internal static class WindowThread
{
    public static void Run(Action body, TimeSpan timeout)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        {
            IsBackground = true,
            Name = "raylib window test",
        };
        thread.Start();
        Assert.True(thread.Join(timeout), $"the window test did not finish within {timeout.TotalSeconds} s");
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }
}
