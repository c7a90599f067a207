using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>Long fixed steps are played as sub-steps: the same frames a short step would play.</summary>
public class CoreSubStepTests
{
    /// <summary>Writes what each frame looked like from inside: its step, the real clock, the frame number, a routine's wake-ups.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Frames = new();
        protected override void Update() =>
            Frames.Add(FormattableString.Invariant($"{World.Time.DeltaTime:F4} {World.Time.RealtimeSinceStartup:F4} {World.Time.FrameCount} {World.Input.PointerPressed}"));
    }

    private static (List<string> Frames, int Draws, List<double> Wakes, float Moved) Run(double step, int hostFrames, bool? split = null, Action<World, int>? between = null)
    {
        var world = new World(new FixedStepClock(step), 1, new WorldOptions { DataDirectory = Path.GetTempPath(), SplitLongFrames = split });
        world.MakeCurrent();
        world.Physics.Gravity = Vector3.Zero;
        var rec = world.CreateObject("rec").AddComponent<Recorder>();
        var wakes = new List<double>();
        IEnumerator Tick()
        {
            while (true)
            {
                yield return new WaitForSecondsRealtime(0.25f);
                wakes.Add(Math.Round(world.Time.RealtimeSinceStartup, 4));
            }
        }
        rec.StartRoutine(Tick());
        // A body crossing the field on physics: it moves by every sub-step's length.
        var ball = world.CreateObject("ball");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().Velocity = new Vector3(1, 0, 0);
        int draws = 0;
        for (int i = 0; i < hostFrames; i++)
        {
            between?.Invoke(world, i);
            world.Step(() => draws++);
        }
        return (rec.Frames, draws, wakes, ball.Transform.Position.X);
    }

    [Theory]
    [InlineData(1.0 / 60, "T|T|T")]
    [InlineData(0.25, "T|T|T")]
    [InlineData(1.0, "FFFT|FFFT|FFFT")]
    [InlineData(1.0 / 3, "FT|FT|FT")]
    public void Only_the_step_a_frame_is_drawn_after_counts_as_its_last(double step, string expected)
    {
        var world = new World(new FixedStepClock(step), 1, new WorldOptions { DataDirectory = Path.GetTempPath() });
        world.MakeCurrent();
        var seen = new System.Text.StringBuilder();
        var probe = (Probe)world.CreateObject("probe").AddComponent(new Probe(new Journal(), "probe"));
        probe.OnUpdateDo = _ => seen.Append(world.Time.IsLastSubStep ? 'T' : 'F');
        var frames = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            seen.Clear();
            world.Step(() => Assert.True(world.Time.IsLastSubStep));
            frames.Add(seen.ToString());
        }
        // The first frame runs Start, not Update.
        Assert.Equal(expected, string.Join("|", frames.Skip(1)));
    }

    [Theory]
    [InlineData(1.0, 4)]      // four sub-steps of 1/4 s
    [InlineData(0.5, 2)]      // two of 1/4 s
    [InlineData(10.0, 40)]
    [InlineData(1.0 / 3, 2)]  // within the clamp of a stall, but longer than a sub-step: two of 1/6 s
    public void A_long_step_plays_the_frames_of_its_sub_steps(double step, int parts)
    {
        var shortRun = Run(step / parts, 4 * parts);
        var longRun = Run(step, 4);

        Assert.Equal(shortRun.Frames, longRun.Frames);
        Assert.Equal(shortRun.Wakes, longRun.Wakes);
        Assert.Equal(shortRun.Moved, longRun.Moved, 4);
        Approx.Equal((float)(4 * step), longRun.Moved, 1e-3f);
        // Drawn once per host frame, after its last sub-step.
        Assert.Equal(4, longRun.Draws);
        Assert.Equal(4 * parts, shortRun.Draws);
    }

    [Fact]
    public void A_step_within_the_maximum_is_one_frame()
    {
        var run = Run(0.25, 4);
        Assert.Equal(4, run.Frames.Count);
        Assert.Equal(4, run.Draws);
    }

    [Fact]
    public void Without_splitting_a_long_step_is_cut_to_the_maximum()
    {
        // What a real clock does after a stall: the field does not teleport.
        var run = Run(1.0, 3, split: false);
        Assert.Equal(3, run.Frames.Count);
        Approx.Equal(1f, run.Moved, 1e-3f);
    }

    [Fact]
    public void The_interface_handles_the_pointer_on_the_first_sub_step_only()
    {
        var world = new World(new FixedStepClock(1.0), 1, new WorldOptions { DataDirectory = Path.GetTempPath(), SplitLongFrames = true });
        world.MakeCurrent();
        world.Screen.SetSize(1080, 1920);
        var canvas = world.UI.CreateCanvas("Canvas");
        var log = new List<string>();
        UIRect Button(string name)
        {
            var r = world.UI.CreateRect(name, canvas.Transform);
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(200, 200);
            r.GameObject.AddComponent<Image>();
            r.GameObject.AddComponent<PointerRecorder>().Log = log;
            return r;
        }
        Button("button");
        // A second button over the first appears in the middle sub-step of the second frame.
        var late = Button("late");
        late.GameObject.SetActive(false);
        var rec = world.CreateObject("rec").AddComponent<Recorder>();

        world.Input.SetPointer(new Vector2(100, 100), true);
        world.Step();
        Assert.Equal(new[] { "button:enter", "button:down" }, log);
        log.Clear();
        world.Input.SetPointer(new Vector2(100, 100), false);
        void ShowLate() { if (rec.Frames.Count == 6) late.GameObject.SetActive(true); }
        var hook = world.CreateObject("hook").AddComponent<Hook>();
        hook.Run = ShowLate;
        world.Step();
        // Released once, clicked once; the new button under the still pointer is met on the next frame.
        Assert.Equal(new[] { "button:up", "button:click" }, log);
        log.Clear();
        world.Step();
        Assert.Equal(new[] { "button:exit", "late:enter" }, log);
    }

    private sealed class Hook : Behaviour
    {
        public Action? Run;
        protected override void Update() => Run?.Invoke();
    }

    [Fact]
    public void A_press_is_seen_once_in_a_split_frame()
    {
        var run = Run(1.0, 2, between: (w, i) => { if (i == 1) w.Input.SetPointer(Vector2.Zero, true); });
        Assert.Equal(new[] { false, false, false, false, true, false, false, false }, run.Frames.Select(f => f.EndsWith("True", StringComparison.Ordinal)));
    }
}
