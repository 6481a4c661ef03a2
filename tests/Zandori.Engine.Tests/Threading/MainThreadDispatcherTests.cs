/*
 * Checks the queue that carries work from other threads to the main thread: order, re-entrancy,
 * failures, and which dispatcher Instance() returns. Work goes in through Enqueue as an action or
 * a routine and runs only when a test calls Drain, so the test thread plays the main thread.
 * Routines also need a RoutineScheduler, attached before the drain that reaches them, which runs
 * their later steps on Tick.
 */
using System.Collections;
using System.Diagnostics;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Engine.Threading;
using Zandori.Engine.Timing;

namespace Zandori.Engine.Tests.Threading;

public class MainThreadDispatcherTests
{
    private const int Producers = 8;
    private const int ItemsPerProducer = 2_000;

    [Fact]
    public void Items_from_eight_producers_all_arrive_each_in_its_producers_order()
    {
        var dispatcher = new MainThreadDispatcher();
        var received = new List<(int Producer, int Seq)>();
        using var start = new Barrier(Producers);
        var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < ItemsPerProducer; i++)
            {
                // The action runs later, and a for loop shares one i across its passes, so each
                // closure needs its own copy.
                var seq = i;

                // Actions and routines share one queue and one order.
                if (i % 10 == 0)
                {
                    dispatcher.Enqueue(Record(received, p, seq));
                }
                else
                {
                    dispatcher.Enqueue(() => received.Add((p, seq)));
                }
            }
        })).ToList();
        // Attached before any producer starts, because a routine drained with no scheduler is only
        // logged as an error and its item would be missing.
        dispatcher.Attach(new RoutineScheduler(new EngineClock()));
        threads.ForEach(t => t.Start());

        // This thread plays the main thread, draining while the producers are still writing.
        var deadline = Stopwatch.StartNew();
        // Waits for 8 x 2,000 = 16,000 items; the deadline turns a lost item into a failed
        // assertion instead of an endless loop. The list needs no lock because items are added
        // only inside Drain, on this thread.
        while (received.Count < Producers * ItemsPerProducer && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            dispatcher.Drain();
        }

        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(5))));
        dispatcher.Drain();

        Assert.Equal(Producers * ItemsPerProducer, received.Count);
        foreach (var group in received.GroupBy(r => r.Producer))
        {
            Assert.Equal(Enumerable.Range(0, ItemsPerProducer), group.Select(r => r.Seq));
        }
    }

    [Fact]
    public void Work_queued_during_a_drain_waits_for_the_next_drain()
    {
        var dispatcher = new MainThreadDispatcher();
        var ran = new List<string>();
        dispatcher.Enqueue(() =>
        {
            ran.Add("first");
            dispatcher.Enqueue(() => ran.Add("queued while draining"));
        });
        dispatcher.Enqueue(() => ran.Add("second"));

        // The nested action is not among the 2; it stays pending, so work that requeues itself
        // cannot keep one drain going forever.
        Assert.Equal(2, dispatcher.Drain());
        Assert.Equal(["first", "second"], ran);
        Assert.Equal(1, dispatcher.PendingCount);

        Assert.Equal(1, dispatcher.Drain());
        Assert.Equal(["first", "second", "queued while draining"], ran);
    }

    [Fact]
    public void Queued_routines_start_on_the_attached_scheduler()
    {
        var clock = new EngineClock();
        var scheduler = new RoutineScheduler(clock);
        var dispatcher = new MainThreadDispatcher();
        dispatcher.Attach(scheduler);
        var steps = new List<string>();
        dispatcher.Enqueue(Steps(steps));

        dispatcher.Drain();
        Assert.Equal(["started"], steps);

        // The first step ran inside Drain; yield return null parks the routine until the next
        // Tick.
        clock.BeginFrame(0.1);
        scheduler.Tick();
        Assert.Equal(["started", "resumed"], steps);
    }

    [Fact]
    public void Failing_work_is_logged_and_the_rest_still_runs()
    {
        using var log = LogCapture.Start();
        var dispatcher = new MainThreadDispatcher();
        var ran = false;
        dispatcher.Enqueue(() => throw new InvalidOperationException("queued boom"));
        // No scheduler is attached, so this routine cannot start, yet it still counts as one of
        // the 3 drained items.
        dispatcher.Enqueue(Steps([]));
        dispatcher.Enqueue(() => ran = true);

        Assert.Equal(3, dispatcher.Drain());

        Assert.True(ran);
        Assert.True(log.Contains(LogLevel.Error, "queued boom"));
        Assert.True(log.Contains(LogLevel.Error, "no scheduler is attached"));
    }

    [Fact]
    public async Task A_scope_routes_instance_to_its_dispatcher_also_from_task_continuations()
    {
        // Two headless clients in one process: work queued from a task started inside a client's frame must reach
        // that client's main thread, not whichever host was installed last.
        var a = new MainThreadDispatcher();
        var b = new MainThreadDispatcher();
        MainThreadDispatcher.Install(b);
        Task fromA;
        using (MainThreadDispatcher.Enter(a))
        {
            Assert.Same(a, MainThreadDispatcher.Instance());
            // The task can resume after the scope has closed, so Instance() has to follow the
            // context captured when the task was started, not the scope open at that moment.
            fromA = Task.Run(async () =>
            {
                await Task.Yield();
                MainThreadDispatcher.Instance().Enqueue(() => { });
            });
        }

        await fromA.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(1, a.PendingCount);
        Assert.Equal(0, b.PendingCount);
    }

    /// <summary>
    /// Being an iterator, it adds nothing when called; the entry is recorded when the scheduler
    /// takes the first step.
    /// </summary>
    private static IEnumerator Record(List<(int, int)> received, int producer, int seq)
    {
        received.Add((producer, seq));
        yield break;
    }

    private static IEnumerator Steps(List<string> steps)
    {
        steps.Add("started");
        yield return null;
        steps.Add("resumed");
    }
}
