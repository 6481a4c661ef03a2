/*
 * Steps a headless scene, compares draw lists and peeks at scripted input to check the answers on
 * which skipping a frame depends. The scene tests park a Waiter's routine on one kind of yield and
 * read TimeUntilWork after a known number of steps, while Spinner supplies a behaviour that has
 * work in every frame. Sample builds matching lists, so that a test can change one thing and
 * expect a difference. The input test alternates Peek with BeginFrame and Poll, the order in which
 * a frame takes its input.
 */
using System.Collections;
using System.Numerics;
using Zandori.Engine.Hosting;
using Zandori.Engine.Input;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Tests.Hosting;

/// <summary>What a host that skips frames relies on: when the scene next has work, and whether a frame changed the picture.</summary>
public sealed class IdleFrameTests
{
    /// <summary>
    /// The tests set Routine after AddComponent, which works because Start reads it only when the
    /// scene is stepped. Left null, no routine starts.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public Func<IEnumerator>? Routine { get; set; }

        protected override void Start()
        {
            if (Routine is not null)
            {
                StartRoutine(Routine());
            }
        }
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Node.Rect.Rotation += 1;
    }

    /// <summary>
    /// The names are turned into routines inside the test. The numbers are the seconds expected
    /// from TimeUntilWork: 0 for waits that need the very next frame, infinity when no routine is
    /// running.
    /// </summary>
    public static TheoryData<string, double> Waits => new()
    {
        { "seconds", 2.5 },
        { "next frame", 0 },
        { "condition", 0 },
        { "end of frame", 0 },
        { "nothing", double.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_settled_scene_says_how_long_it_can_be_left_alone(string wait, double expected)
    {
        using var host = TestHost.Create();
        var waiter = host.Scene.CreateNode("Waiter").AddComponent<Waiter>();
        waiter.Routine = wait switch
        {
            "seconds" => () => Wait(new WaitForSeconds(2.5f)),
            "next frame" => () => Wait(null),
            "condition" => () => Wait(new WaitUntil(() => false)),
            "end of frame" => () => Wait(new WaitForEndOfFrame()),
            _ => null,
        };
        host.Step(2);
        // Compared to one decimal, because the steps may already have used a little of the 2.5
        // seconds.
        Assert.Equal(expected, host.Scene.TimeUntilWork(), 1);
    }

    [Fact]
    public void A_timed_wait_counts_down_and_work_from_other_threads_or_updates_wakes_the_scene_at_once()
    {
        using var host = TestHost.Create();
        host.FrameSeconds = 0.5;
        var waiter = host.Scene.CreateNode("Waiter").AddComponent<Waiter>();
        waiter.Routine = () => Wait(new WaitForSeconds(3));
        // The first step starts the wait and the other two take 0.5 seconds each: 3 - 2 * 0.5 = 2.
        host.Step(3);
        Assert.Equal(2, host.Scene.TimeUntilWork(), 3);

        // Even an empty action counts as work, as the queue cannot tell what it will change. The
        // step below runs it, and the timed wait shows again.
        host.Scene.Dispatcher.Enqueue(() => { });
        Assert.Equal(0, host.Scene.TimeUntilWork());
        host.Step();
        Assert.Equal(1.5, host.Scene.TimeUntilWork(), 3);

        var spinner = host.Scene.CreateNode("Spinner").AddComponent<Spinner>();
        host.Step();
        Assert.Equal(0, host.Scene.TimeUntilWork());
        spinner.Enabled = false;
        host.Step();
        // The wait went on while the spinner forced the answer to 0: 1.5 less two more steps of
        // 0.5 leaves 0.5.
        Assert.Equal(0.5, host.Scene.TimeUntilWork(), 3);
    }

    [Fact]
    public void Two_lists_compare_by_what_they_draw()
    {
        // Both textures have the same size, so only their identity can tell the lists apart.
        using var picture = new Texture(1, 4, 4, null);
        using var other = new Texture(2, 4, 4, null);
        var shown = Sample(picture, "Buenas");
        var copy = new DrawList();
        copy.CopyFrom(shown);
        Assert.True(copy.ContentEquals(shown));

        // The same text built anew is the same picture; a moved, recoloured or retextured command is not.
        Assert.True(Sample(picture, string.Concat("Bue", "nas")).ContentEquals(shown));
        Assert.False(Sample(other, "Buenas").ContentEquals(shown));
        Assert.False(Sample(picture, "Buenas!").ContentEquals(shown));
        var moved = Sample(picture, "Buenas");
        moved.AddQuad(new Rect(0, 0, 1, 1), Color.White);
        Assert.False(moved.ContentEquals(shown));
        var cleared = Sample(picture, "Buenas");
        cleared.ClearColor = Color.White;
        Assert.False(cleared.ContentEquals(shown));
    }

    [Fact]
    public void A_peek_sees_new_input_and_the_next_frame_gets_exactly_that_input()
    {
        var script = new ScriptedInputSource();
        var source = new BufferedInputSource(script);
        var frame = new InputSnapshot();
        // Takes in the starting state, so that a later Peek reports only what the script does from
        // here on.
        source.Poll(frame);
        Assert.False(source.Peek());

        script.Type("ñ");
        script.PressKey(Key.Enter);
        Assert.True(source.Peek());

        // The source has handed everything over: a second peek must not lose what the first one holds.
        Assert.True(source.Peek());
        // BeginFrame comes before Poll so that the snapshot holds just this frame's events; the
        // count of 2 below is the typed letter and Enter.
        frame.BeginFrame();
        source.Poll(frame);
        Assert.Equal(2, frame.TextEvents.Count);
        Assert.Equal("ñ", frame.Characters[0].ToString());
        Assert.True(frame.WasPressed(Key.Enter));
        Assert.False(source.Peek());

        script.MoveTo(new Vector2(10, 20));
        // Movement alone has to count as new input, and so does the button press further down.
        Assert.True(source.Peek());
        frame.BeginFrame();
        source.Poll(frame);
        Assert.Equal(new Vector2(10, 20), frame.PointerPosition);
        script.Press();
        Assert.True(source.Peek());
        frame.BeginFrame();
        source.Poll(frame);
        Assert.True(frame.PrimaryDown);
        Assert.False(source.Peek());
    }

    private static DrawList Sample(Texture texture, string text)
    {
        var list = new DrawList { ClearColor = Color.Black };
        list.PushClip(new Rect(0, 0, 500, 500));
        list.AddTexturedQuad(new Rect(10, 10, 100, 100), texture, new Rect(0, 0, 4, 4), Color.White, 15, new Vector2(60, 60));
        list.AddText(text, new Rect(10, 200, 300, 40), FontStyle.Bold, 32, Color.White);
        list.PopClip();
        return list;
    }

    /// <summary>
    /// Yields the same value forever, so the routine never finishes and the scene always has that
    /// one wait pending.
    /// </summary>
    private static IEnumerator Wait(object? yielded)
    {
        while (true)
        {
            yield return yielded;
        }
    }
}
