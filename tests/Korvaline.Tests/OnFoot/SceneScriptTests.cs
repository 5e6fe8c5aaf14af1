/*
 * Runs small scene scripts inside a headless TestHost: each test creates the host, builds its
 * objects, steps frames by hand and reads the resulting state. The first class covers an object
 * carousel, a list of active cars, a turntable and a shuttling platform. The second covers
 * swapping a walking player for a car, and its nested Rig builds walker, car, trigger zone and
 * buttons once for both tests. The host comes before any scene object, and at least one frame runs
 * before a script is exercised, so that its start-up work is done.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.OnFoot;

using Camera = Korvaline.Engine.Camera;

public class SceneScriptTests
{
    [Fact]
    public void The_carousel_wraps_both_ways_and_shows_exactly_one_object()
    {
        using var t = new TestHost();
        var objects = new[] { new SceneObject("A"), new SceneObject("B"), new SceneObject("C") };
        // A is left as the one active object, which matches the carousel's starting index of 0.
        objects[1].SetActive(false);
        objects[2].SetActive(false);
        var s = new SceneObject("Carousel").AddComponent<CarSlect>();
        s.objects = objects;
        t.Frame();
        var shown = new List<string>();
        // Joins the names of all active objects, so two shown at once would read "AB" and none
        // would read "". Comparing with single letters therefore also proves that exactly one is
        // active.
        string Shown() => string.Join("", objects.Where(o => o.ActiveSelf).Select(o => o.Name));
        // From index 0, Back wraps to 2 (C) and then goes to 1 (B); Next goes to 2 (C), wraps to 0
        // (A) and ends on 1 (B).
        s.Back(); shown.Add(Shown());
        s.Back(); shown.Add(Shown());
        s.Next(); shown.Add(Shown());
        s.Next(); shown.Add(Shown());
        s.Next(); shown.Add(Shown());
        Assert.Equal(new[] { "C", "B", "C", "A", "B" }, shown);
        Assert.Equal(1, s.currentIndex);
    }

    [Fact]
    public void The_car_list_names_the_active_cars_one_per_line_and_keeps_its_text_without_any()
    {
        using var t = new TestHost();
        var label = UiFactory.CreateText("CarText", UiFactory.CreateCanvas().Transform, "before");
        var handler = label.Object.AddComponent<ButtonClickHandler>();
        handler.carText = label;
        t.Frame();
        // No object carries the Car tag yet, so the click must leave the label's text alone
        // instead of clearing it.
        handler.OnButtonClick();
        Assert.Equal("before", label.Value);
        Assert.Empty(handler.activeObjects);

        // The references are dropped on purpose: the handler has to find these objects in the
        // scene by their tag. Hidden has the tag but is inactive, and the lamp post is active but
        // untagged, so each tests one half of the condition.
        new SceneObject("A") { Tag = "Car" };
        new SceneObject("B") { Tag = "Car" };
        new SceneObject("Hidden") { Tag = "Car" }.SetActive(false);
        new SceneObject("Lamp post");
        handler.OnButtonClick();
        // Every name is followed by a line break, the last one included.
        Assert.Equal("A\nB\n", label.Value);
        Assert.Equal(new[] { "A", "B" }, handler.activeObjects.Select(o => o.Name));
    }

    [Fact]
    public void The_turntable_turns_about_the_world_up_axis_at_its_speed()
    {
        using var t = new TestHost();
        var o = new SceneObject("Turntable");
        // The tilt makes the object's own up axis differ from the world's. Without it, turning
        // about either axis would give the same result and the test could not tell them apart.
        o.Transform.Rotation = Mathx.Euler(20f, 0f, 0f);
        var r = o.AddComponent<Rotate>();
        t.Frame();
        var before = o.Transform.Rotation;
        // Sixty default frames make one second, so 10 degrees per second gives the 10 degree turn
        // expected below.
        t.Frames(60);
        // World-up turn applied after the tilt: the tilt's axis turns with it.
        var expected = Mathx.AngleAxis(10f, Vector3.UnitY) * before;
        Assert.True(Mathx.Angle(expected, o.Transform.Rotation) < 0.01f);
        // The test never sets the speed, so this pins the script's default.
        Assert.Equal(10f, r.rotationSpeed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_platform_shuttles_between_its_points_in_the_parents_space(bool physicsMove)
    {
        using var t = new TestHost();
        var parent = new SceneObject("Lift");
        // The parent is both shifted and turned, so points wrongly taken as world positions would
        // fail. The local start (0, 0, 0) becomes world (10, 0, 0).
        parent.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Mathx.Euler(0f, 90f, 0f));
        var platform = new SceneObject("Platform", parent.Transform);
        platform.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 2f);
        platform.AddComponent<RigidBody>().IsKinematic = true;
        var m = platform.AddComponent<MoveRB>();
        m.StartPosition = new Vector3(0f, 0f, 0f);
        m.EndPosition = new Vector3(0f, 0f, 2f);   // 2 m along the parent's forward: world +x
        m.Speed = 1f;
        m.UseRBMovePosition = physicsMove;
        // The world-space end points are worked out by the script during its first frame, so they
        // can be read from here on.
        t.Frame();
        Assert.Equal(new Vector3(10f, 0f, 0f), m.GlobalStartPosition);
        Assert.True(Vector3.Distance(new Vector3(12f, 0f, 0f), m.GlobalEndPosition) < 1e-5f);

        var xs = new List<float>();
        // 300 frames of 0.02 s make 6 s, enough for three legs of 2 m at 1 m/s. Entry i is taken
        // after i + 1 frames, so xs[99] is at 2 s, xs[199] at 4 s and xs[249] at 5 s, halfway
        // along the third leg.
        for (int i = 0; i < 6 * 50; i++)
        {
            t.Frame(0.02f);
            xs.Add(m.RB!.Position.X);
        }
        // Out in 2 s, back in 2 s, out again; never past either end nor faster than 1 m/s.
        Assert.InRange(xs.Max(), 11.99f, 12.0001f);
        // The first 100 samples are skipped because the outward leg starts at 10 anyway and would
        // hide a platform that never came back.
        Assert.InRange(xs.Skip(100).Min(), 9.9999f, 10.01f);
        for (int i = 1; i < xs.Count; i++) Assert.True(MathF.Abs(xs[i] - xs[i - 1]) <= 0.02f + 1e-4f);
        Assert.InRange(xs[99], 11.9f, 12.0001f);
        Assert.InRange(xs[199], 9.9999f, 10.1f);
        Assert.InRange(xs[249], 10.9f, 11.1f);
    }

    [Fact]
    public void A_platform_whose_points_are_the_same_stays_there_and_one_without_a_body_switches_off()
    {
        using var t = new TestHost();
        var o = new SceneObject("Platform");
        o.AddComponent<BoxCollider>();
        o.AddComponent<RigidBody>().IsKinematic = true;
        var m = o.AddComponent<MoveRB>();
        // Equal end points give a path of length zero, where a division by the distance would
        // yield NaN. The exact comparison in every frame catches that as well as any drift.
        m.StartPosition = m.EndPosition = new Vector3(1f, 2f, 3f);
        var bare = new SceneObject("Bare").AddComponent<MoveRB>();
        for (int i = 0; i < 100; i++)
        {
            t.Frame(0.02f);
            Assert.Equal(new Vector3(1f, 2f, 3f), m.RB!.Position);
        }
        Assert.True(t.LogSink.Contains("[Bare] MoveRB without RigidBody"));
        Assert.False(bare.Enabled);
    }
}

public class EnterVehicleTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the rig's host already exists
        /// when the constructor creates the car and the interface.
        /// </summary>
        public readonly OnFootRig R = new(feet: new Vector3(0f, 0f, -12f));
        public readonly EnterVehicle Ev;
        public readonly CarController Car;
        public readonly SceneObject CarUi, PlayerUi, Enter, Exit, CarCam, Buddy;

        public Rig()
        {
            Car = OnFootRig.Car(VehicleTemplates.Sedan(), new Vector3(0f, 0.15f, 0f));
            // Parked means kinematic here: entering has to release the body and leaving has to
            // lock it again.
            Car.GetComponent<RigidBody>()!.IsKinematic = true;
            var zone = new SceneObject("EnterZone", Car.Transform);
            zone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // Centred on the car, the 7 m length reaches 3.5 m ahead and behind, well short of the
            // walker's start at z = -12.
            trigger.Size = new Vector3(5f, 2f, 7f);
            CarCam = new SceneObject("CarCam", Car.Transform);
            CarCam.AddComponent<Camera>();
            var canvas = UiFactory.CreateCanvas().Transform;
            CarUi = UiFactory.CreateRect("CarUI", canvas).Object;
            PlayerUi = UiFactory.CreateRect("PlayerUI", canvas).Object;
            Enter = UiFactory.CreateButton("Enter", PlayerUi.Transform, "GET IN", Color.Black).Object;
            Exit = UiFactory.CreateButton("Exit", CarUi.Transform, "GET OUT", Color.Black).Object;
            Buddy = new SceneObject("Buddy", R.Walker.Transform) { Tag = "clan" };
            // The references are filled in before the component joins its object, so its start-up
            // code already finds them. The player is not among them, as the script looks it up
            // itself.
            Ev = new EnterVehicle { car = Car.Object, car_cam = CarCam, car_guiObj = CarUi, player_gui = PlayerUi, enterbutton = Enter, exitbutton = Exit };
            zone.AddComponent(Ev);
        }

        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void The_enter_button_is_offered_only_while_the_player_stands_in_the_zone()
    {
        using var g = new Rig();
        var t = g.R.T;
        t.Frames(3);
        Assert.Same(g.R.Walker.Object, g.Ev.player);
        Assert.False(g.CarCam.ActiveSelf);
        Assert.False(g.CarUi.ActiveSelf || g.Enter.ActiveSelf || g.Exit.ActiveSelf);
        Assert.True(g.PlayerUi.ActiveSelf);

        t.Input.Press(Key.W);
        // One second at 5 m/s brings the walker to about z = -7, still outside the zone that
        // begins at z = -3.5.
        t.Frames(60);   // 12 m away at 5 m/s, the zone's edge 3.5 m short of the car
        Assert.False(g.Enter.ActiveSelf);
        t.Frames(70);   // up against the car's tail
        t.Input.Release(Key.W);
        t.Frames(5);
        Assert.True(g.Enter.ActiveSelf);
        Assert.True(t.LogSink.Contains("triggered"));

        t.Input.Press(Key.S);
        // Backing off for a second covers about 5 m, which takes the walker out of the zone again.
        t.Frames(60);
        t.Input.Release(Key.S);
        t.Frames(5);
        Assert.False(g.Enter.ActiveSelf);
    }

    [Fact]
    public void Entering_swaps_the_player_for_the_car_and_leaving_swaps_back()
    {
        using var g = new Rig();
        var t = g.R.T;
        t.Frames(3);
        var body = g.Car.GetComponent<RigidBody>()!;
        g.Ev.exit_from_car();   // not in the car: nothing
        Assert.True(body.IsKinematic);
        Assert.True(g.R.Walker.Object.ActiveSelf);

        // The walker is still about 12 m behind the car: being in the zone governs the button, not
        // this method.
        g.Ev.enter_in_car();
        Assert.True(t.LogSink.Contains("entered"));
        Assert.True(g.Ev.inVehicle);
        Assert.Equal(new[] { g.Buddy }, g.Ev.clan_members);
        Assert.True(g.CarUi.ActiveSelf && g.Exit.ActiveSelf && g.CarCam.ActiveSelf);
        Assert.False(g.PlayerUi.ActiveSelf || g.Enter.ActiveSelf);
        Assert.False(g.R.Walker.Object.ActiveSelf);
        Assert.Same(g.Car.Transform, g.R.Walker.Transform.Parent);
        Assert.False(body.IsKinematic);

        // The car drives off with the player in it.
        body.Velocity = new Vector3(0f, 0f, 5f);
        // Half a second at 5 m/s is at most 2.5 m; asking for more than 1 m leaves room for losses
        // on the way.
        t.Frames(30);
        float carZ = g.Car.Transform.Position.Z;
        Assert.True(carZ > 1f);

        g.Ev.exit_from_car();
        t.Frames(2);
        // Read again after leaving, since the car moved on until it was locked; the last assertion
        // compares against this value.
        carZ = body.Position.Z;
        Assert.False(g.Ev.inVehicle);
        Assert.True(body.IsKinematic);
        Assert.True(g.R.Walker.Object.ActiveSelf);
        Assert.Null(g.R.Walker.Transform.Parent);
        // The walker entered at z = -12 and became the car's child, so its world position shifts
        // by the distance the car drove. Half a metre is tolerance.
        Assert.True(g.R.Walker.Transform.Position.Z > -12f + carZ - 0.5f);   // carried along with the car
        Assert.False(g.CarUi.ActiveSelf || g.Exit.ActiveSelf || g.CarCam.ActiveSelf);
        Assert.True(g.PlayerUi.ActiveSelf);
        Assert.Null(g.Buddy.Transform.Parent);
        Assert.True(g.Buddy.ActiveSelf);
        t.Frames(10);
        Assert.Equal(carZ, body.Position.Z, 4);    // parked again
    }
}
