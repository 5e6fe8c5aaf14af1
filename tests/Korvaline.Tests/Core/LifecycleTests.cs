/*
 * Tests of when the engine calls a component and steps its sequences: creation, enabling, start,
 * physics, update, late update, disabling and destruction. Small components write each call to a
 * log or count it, and the tests drive a TestHost frame by frame with chosen frame lengths, then
 * compare the log with the exact expected order. Frame length matters throughout, because a
 * physics step runs only once 0.02 s of game time has gathered. Recorder's log is static and
 * shared by its instances, so each test using it starts with a fresh list.
 */
using System.Collections;
using Korvaline.Engine;

namespace Korvaline.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders so that the order of calls between different objects shows up in
        /// one list.
        /// </summary>
        public static List<string> Calls = new();
        /// <summary>
        /// Read at the moment of each call, so calls made before it is set are logged with an empty
        /// name.
        /// </summary>
        public string Id = "";
        void Add(string s) => Calls.Add(Id + ":" + s);
        protected override void OnCreate() => Add("create");
        protected override void OnEnable() => Add("enable");
        protected override void OnStart() => Add("start");
        protected override void OnUpdate() => Add("update");
        protected override void OnLateUpdate() => Add("late");
        protected override void OnPhysicsStep() => Add("physics");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
    }

    [Fact]
    public void Order_of_calls_over_a_frame_and_deferred_destruction()
    {
        using var t = new TestHost();
        Recorder.Calls = new();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.Id = "a";
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Calls); // Id was set after creation
        Recorder.Calls.Clear();

        t.Frame(0.02f); // exactly one physics step
        Assert.Equal(new[] { "a:start", "a:physics", "a:update", "a:late" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // Destruction only marks the object: it still gets its physics, update and late calls in
        // the coming frame, and then disable and destroy.
        SceneObject.Destroy(o);
        Assert.True(o.IsAlive); // still there until the end of the frame
        t.Frame(0.02f);
        Assert.Equal(new[] { "a:physics", "a:update", "a:late", "a:disable", "a:destroy" }, Recorder.Calls);
        Assert.False(o.IsAlive);
        Assert.False(r.Alive());
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Batched_creation_waits_for_the_whole_hierarchy_and_inactive_objects_wait_for_activation()
    {
        using var t = new TestHost();
        Recorder.Calls = new();
        SceneObject child;
        // Inside the batch, create and enable are held back until it is disposed. The child is
        // inactive by then, so it gets neither.
        using (t.Host.Batch())
        {
            var root = new SceneObject("root");
            root.AddComponent<Recorder>().Id = "root";
            child = new SceneObject("child", root.Transform);
            child.AddComponent<Recorder>().Id = "child";
            child.SetActive(false);
            Assert.Empty(Recorder.Calls);
        }
        Assert.Equal(new[] { "root:create", "root:enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Two frames of 0.001 s stay far below one physics step, which is why no physics calls
        // appear in the expected lists.
        t.Frame(0.001f);
        // Activation outside a batch delivers create and enable at once, while start waits for the
        // next frame.
        child.SetActive(true);
        Assert.Equal(new[] { "root:start", "root:update", "root:late", "child:create", "child:enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        t.Frame(0.001f);
        // Each phase runs over all objects before the next begins: both updates come before the
        // first late call.
        Assert.Equal(new[] { "child:start", "root:update", "child:update", "root:late", "child:late" }, Recorder.Calls);
    }

    [Fact]
    public void Disabled_component_gets_no_calls_and_start_waits_for_enable()
    {
        using var t = new TestHost();
        Recorder.Calls = new();
        var o = new SceneObject("a");
        // The batch lets the component be disabled before enable would be delivered. Create still
        // comes, since it depends on the active object and not on Enabled.
        using (t.Host.Batch())
        {
            var r0 = o.AddComponent<Recorder>();
            r0.Id = "a";
            r0.Enabled = false;
        }
        var r = o.GetComponent<Recorder>()!;
        t.Frames(3);
        Assert.Equal(new[] { "a:create" }, Recorder.Calls);
        r.Enabled = true;
        t.Frame(0.001f);
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:update", "a:late" }, Recorder.Calls);
    }

    sealed class Seq : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Passes through each kind of wait in turn, logging after each one, so the log shows how
        /// far the sequence has come.
        /// </summary>
        public IEnumerator Run()
        {
            Log.Add("begin");
            yield return null;
            Log.Add("frame");
            yield return Wait.PhysicsStep;
            Log.Add("physics");
            yield return Wait.Seconds(0.5f);
            Log.Add("seconds");
            yield return Inner();
            Log.Add("after-inner");
            yield return Wait.EndOfFrame;
            Log.Add("end-of-frame");
        }
        /// <summary>
        /// The outer sequence goes on only when this one has ended, so "after-inner" must follow
        /// "inner-done".
        /// </summary>
        IEnumerator Inner() { Log.Add("inner"); yield return null; Log.Add("inner-done"); }
        public IEnumerator Forever() { while (true) { Log.Add("tick"); yield return null; } }
    }

    [Fact]
    public void Timed_sequence_waits_and_nesting()
    {
        using var t = new TestHost();
        var s = new SceneObject("s").AddComponent<Seq>();
        // Starting runs the sequence at once up to its first yield; "begin" is there before any
        // frame.
        var h = s.StartSequence(s.Run());
        Assert.Equal(new[] { "begin" }, s.Log);
        t.Frame(0.01f); // no physics step yet (0.01 < 0.02)
        Assert.Equal(new[] { "begin", "frame" }, s.Log);
        t.Frame(0.01f); // the accumulator reaches one step
        Assert.Equal("physics", s.Log[^1]);
        t.Frames(20, 0.02f); // 0.4 s: not yet
        Assert.DoesNotContain("seconds", s.Log);
        // 26 frames of 0.02 s make 0.52 s, just past the wait of 0.5 s, so the inner sequence has
        // begun.
        t.Frames(6, 0.02f);
        Assert.Contains("inner", s.Log);
        t.Frames(2, 0.02f);
        Assert.Equal(new[] { "begin", "frame", "physics", "seconds", "inner", "inner-done", "after-inner", "end-of-frame" }, s.Log);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Sequences_stop_on_disable_on_deactivate_and_on_destroy_and_by_handle()
    {
        using var t = new TestHost();
        var cases = new Action<Seq, SequenceHandle>[]
        {
            (c, h) => c.Enabled = false,
            (c, h) => c.Object.SetActive(false),
            (c, h) => SceneObject.Destroy(c),
            (c, h) => c.StopSequence(h),
            (c, h) => c.StopAllSequences(),
        };
        foreach (var stop in cases)
        {
            var s = new SceneObject("s").AddComponent<Seq>();
            var h = s.StartSequence(s.Forever());
            t.Frames(2);
            stop(s, h);
            t.Frame();
            // Counted one frame after the stop, because destruction takes effect only at the end
            // of a frame.
            int ticks = s.Log.Count;
            // Bringing the component back must not revive the sequence. The destroyed one is left
            // out, as it cannot be enabled again.
            if (s.IsAlive) { s.Enabled = true; s.Object.SetActive(true); }
            t.Frames(3);
            Assert.Equal(ticks, s.Log.Count);
            Assert.False(h.IsRunning);
        }
    }

    [Fact]
    public void Time_scale_scales_frame_and_physics_time_and_the_accumulator_is_capped()
    {
        using var t = new TestHost();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        t.Frames(50, 0.02f); // 1 s
        Assert.Equal(50, counter.Steps);
        Time.TimeScale = 0.5f;
        counter.Steps = 0;
        // Each frame now adds 0.01 s of game time, so a physics step comes every second frame.
        t.Frames(50, 0.02f); // 1 s real = 0.5 s game
        Assert.Equal(25, counter.Steps);
        Assert.Equal(1.5f, Time.GameTime, 3);
        Time.TimeScale = 1f;
        counter.Steps = 0;
        t.Frame(10f); // a ten-second hitch hands at most a third of a second to physics
        // A third of a second holds 16.67 steps of 0.02 s; what was left in the accumulator
        // decides between 16 and 17.
        Assert.InRange(counter.Steps, 16, 17);
        Assert.Equal(1.5f + 1f / 3f, Time.GameTime, 3);
        Assert.Equal(102, Time.FrameCount - 0 + 1); // 101 frames so far, counted from 1
    }

    sealed class StepCounter : Component
    {
        public int Steps;
        /// <summary>
        /// Time scale changes how many steps run, never their length, so the delta stays 0.02 even
        /// at half speed.
        /// </summary>
        protected override void OnPhysicsStep() { Steps++; Assert.Equal(0.02f, Time.DeltaTime); }
    }

    sealed class Boom : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        // With rethrow off, the host logs the exception and counts it instead of letting it end
        // the test.
        using var t = new TestHost(rethrow: false);
        new SceneObject("bad").AddComponent<Boom>();
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        t.Frames(2, 0.02f);
        Assert.Equal(2, counter.Steps);
        // One exception per frame: the component is not switched off after its first throw.
        Assert.Equal(2, t.Host.ExceptionCount);
        Assert.Contains(t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[bad] Boom: exception in Update"));
    }
}
