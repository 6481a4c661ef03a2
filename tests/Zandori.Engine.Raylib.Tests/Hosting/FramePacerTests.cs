using Zandori.Engine.Raylib.Hosting;

namespace Zandori.Engine.Raylib.Tests.Hosting;

public sealed class FramePacerTests
{
    [Fact]
    public void Ticks_are_spaced_by_the_rate_a_slow_frame_brings_no_burst_and_no_cap_never_sleeps()
    {
        var now = 10.0;
        var slept = new List<double>();
        var pacer = new FramePacer(() => now, d => { slept.Add(d.TotalSeconds); now += d.TotalSeconds; }) { Rate = 50 };

        Assert.Equal(10.0, pacer.WaitForTick());
        now += 0.005;
        Assert.Equal(10.02, pacer.WaitForTick(), 6);
        Assert.Equal(0.015, slept[^1], 6);

        // A frame that took 0.1 s: the next tick starts at once, the one after a full step later, not four at once.
        now += 0.1;
        var late = pacer.WaitForTick();
        Assert.Equal(10.12, late, 6);
        Assert.Single(slept);
        Assert.Equal(late + 0.02, pacer.WaitForTick(), 6);

        pacer.Rate = 0;
        slept.Clear();
        for (var i = 0; i < 5; i++)
        {
            pacer.WaitForTick();
        }

        Assert.Empty(slept);
    }
}
