/*
 * Puts a few cars on small networks built by hand and steps AiRig to see how TrafficAIControl
 * follows, gives way, and recovers from knocks and obstacles. A test describes lanes and junctions
 * in a TrafficNetworkLayout, turns it into a running system with Traffic(), and hands its own cars
 * to Spawn. Density management is off, so the cars on the road are those the test placed. Loops
 * are written as seconds times 50 steps, and states, speeds and gaps are sampled after each step
 * because many of them last only briefly.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;
using Xunit.Abstractions;

namespace Korvaline.Tests.AI;

/// <summary>Traffic drivers in the real loop, on small hand-made networks on the flat test field.</summary>
public class TrafficDriverTests(ITestOutputHelper output)
{
    /// <summary>
    /// Gives evenly spaced points including both ends, with spacing as the upper limit: 410 m at 6
    /// m gives 70 points about 5.94 m apart. The minimum of two keeps the division by n - 1 valid
    /// even when both ends coincide.
    /// </summary>
    static Vector3[] Line(Vector3 from, Vector3 to, float spacing = 6f)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(Vector3.Distance(from, to) / spacing) + 1);
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = Vector3.Lerp(from, to, i / (float)(n - 1));
        return p;
    }

    static TrafficSystem Traffic(TrafficNetworkLayout layout)
    {
        var asset = AIAssets.Traffic();
        var system = TrafficSystem.Create(TrafficNetwork.Build(layout, asset), asset, _ => SceneObject.Instantiate(VehicleTemplates.Sedan()));
        // Must be off, or the system would add and remove cars by the density setting while a test
        // counts on its own.
        system.ManageDensity = false;
        return system;
    }

    /// <summary>
    /// Distance between centres less both half lengths, so it is exact for cars standing in line
    /// and only a rough figure for cars at an angle.
    /// </summary>
    static float BumperGap(CarController a, CarController b) =>
        Vector3.Distance(a.Transform.Position, b.Transform.Position) - a.Bounds.Extents.Z - b.Bounds.Extents.Z;

    [Fact]
    public void A_traffic_car_stops_behind_a_standing_car_at_its_standing_gap_and_drives_on_when_it_moves_away()
    {
        using var rig = new AiRig();
        var layout = new TrafficNetworkLayout();
        layout.Lanes.Add(new LaneLayout("Street", Line(new Vector3(0, 0, -10f), new Vector3(0, 0, 400f)), 13.9f, -1, -1, false));
        var traffic = Traffic(layout);
        // The player's car, say, left standing in the lane.
        var standing = rig.Car(new Vector3(0, 0, 140f));
        // The 5 m along the lane and the car's position have to agree: the lane begins at z = -10,
        // so 5 m on is z = -5.
        var follower = traffic.Spawn(traffic.Network.Streets[0], 5f, rig.Car(new Vector3(0, 0, -5f)).Object);
        rig.Seconds(1f);

        float top = 0f, least = float.MaxValue;
        for (int i = 0; i < 30 * 50; i++)
        {
            rig.Steps(1);
            top = MathF.Max(top, follower.Car.CurrentSpeed);
            // The least gap is kept as well as the final one, so a car that came too close and
            // then rolled back would still be caught.
            least = MathF.Min(least, BumperGap(follower.Car, standing));
        }
        float gap = BumperGap(follower.Car, standing);
        output.WriteLine($"top {top * 3.6f:0} km/h, stopped {gap:0.00} m behind, least {least:0.00} m, contacts {traffic.OtherContacts}");
        Assert.InRange(top, 11f, 14.5f);                       // town speed
        Assert.True(follower.Car.CurrentSpeed < 0.3f);
        Assert.InRange(gap, 1.5f, 3.5f);                        // the standing gap, 2.5 m
        Assert.True(least > 1.2f, $"came within {least:0.00} m");
        Assert.Equal(0, traffic.OtherContacts + traffic.ComputerContacts);
        Assert.True(follower.HandBrake, "held on the hand brake");

        // The car ahead goes away: the driver goes on.
        standing.Object.SetActive(false);
        // Distance is taken from here, so the drive up to the standing car does not count.
        float odometer = follower.Odometer;
        rig.Seconds(10f);
        Assert.True(follower.Odometer - odometer > 50f, $"drove {follower.Odometer - odometer:0} m");
    }

    /// <summary>Two roads crossing at the origin, a lane each way on the right, with every way through but U-turns.</summary>
    static TrafficNetworkLayout Crossing()
    {
        var layout = new TrafficNetworkLayout();
        layout.Junctions.Add(new JunctionLayout(Vector3.Zero, 10f));
        // 0 north in, 1 north out, 2 east in, 3 east out (and the two the other way, 4..7).
        layout.Lanes.Add(new LaneLayout("N in", Line(new(2.5f, 0, -150f), new(2.5f, 0, -10f)), 13.9f, -1, 0, false));
        // Movements name lanes by their index in this list, so the order of these calls matters.
        layout.Lanes.Add(new LaneLayout("N out", Line(new(2.5f, 0, 10f), new(2.5f, 0, 200f)), 13.9f, 0, -1, false));
        layout.Lanes.Add(new LaneLayout("E in", Line(new(-150f, 0, -2.5f), new(-10f, 0, -2.5f)), 13.9f, -1, 0, false));
        layout.Lanes.Add(new LaneLayout("E out", Line(new(10f, 0, -2.5f), new(200f, 0, -2.5f)), 13.9f, 0, -1, false));
        // A movement gives the junction, the lane in and the lane out, and its points run from the
        // end of the one to the start of the other. This way and the next cross at (2.5, -2.5), so
        // the two conflict.
        layout.Movements.Add(new MovementLayout(0, 0, 1, Line(new(2.5f, 0, -10f), new(2.5f, 0, 10f), 1.5f), 12f, TurnKind.Straight));
        layout.Movements.Add(new MovementLayout(0, 2, 3, Line(new(-10f, 0, -2.5f), new(10f, 0, -2.5f), 1.5f), 12f, TurnKind.Straight));
        return layout;
    }

    [Fact]
    public void Two_cars_arriving_together_on_crossing_ways_cross_the_junction_one_after_the_other()
    {
        using var rig = new AiRig();
        var traffic = Traffic(Crossing());
        var streets = traffic.Network.Streets;
        // 80 m along a lane that begins at -150 is -70, so both cars start 60 m before the
        // junction and reach it together.
        var north = traffic.Spawn(streets[0], 80f, rig.Car(new Vector3(2.5f, 0, -70f)).Object);
        var east = traffic.Spawn(streets[2], 80f, rig.Car(new Vector3(-70f, 0, -2.5f), 90f).Object);
        var junction = traffic.Network.Junctions[0];
        bool bothInside = false, bothInBox = false, someoneWaited = false;
        for (int i = 0; i < 40 * 50; i++)
        {
            rig.Steps(1);
            // Checks the junction's own record of who is inside, while the box test below checks
            // where the cars really are; either could hold while the other failed.
            bothInside |= junction.IsInside(north.Id) && junction.IsInside(east.Id);
            bool InBox(TrafficAIControl d) => MathF.Abs(d.Transform.Position.X) < 6f && MathF.Abs(d.Transform.Position.Z) < 6f;
            bothInBox |= InBox(north) && InBox(east);
            someoneWaited |= north.State == TrafficState.Waiting || east.State == TrafficState.Waiting;
        }
        output.WriteLine($"north at {north.Transform.Position}, east at {east.Transform.Position}, contacts {traffic.ComputerContacts}");
        Assert.False(bothInside);
        Assert.False(bothInBox);
        Assert.True(someoneWaited);
        Assert.Equal(0, traffic.ComputerContacts);
        // Both went through, on their own lanes out.
        Assert.True(north.Transform.Position.Z > 40f && MathF.Abs(north.Transform.Position.X - 2.5f) < 1f, $"{north.Transform.Position}");
        // The eastbound lane lies at z = -2.5, so adding 2.5 gives the distance off its line.
        Assert.True(east.Transform.Position.X > 40f && MathF.Abs(east.Transform.Position.Z + 2.5f) < 1f, $"{east.Transform.Position}");
    }

    [Fact]
    public void An_outside_car_crossing_the_junction_is_let_through_first()
    {
        using var rig = new AiRig();
        var traffic = Traffic(Crossing());
        // Starts at z = -50, 40 m before its stop line, while the fast car needs about 6 s to
        // reach the crossing from 120 m away.
        var north = traffic.Spawn(traffic.Network.Streets[0], 100f, rig.Car(new Vector3(2.5f, 0, -50f)).Object);
        // A fast car (a racer, the player) coming along the other road, not part of the traffic.
        var fast = rig.Car(new Vector3(-120f, 0, -2.5f), 90f);
        bool waitedForIt = false;
        float closest = float.MaxValue;
        for (int i = 0; i < 15 * 50; i++)
        {
            // The speed is set again before x = 60 on each step, so the car holds 20 m/s with no
            // driver and never gives way itself.
            rig.Steps(1, () => { if (fast.Transform.Position.X < 60f) fast.RB.Velocity = new Vector3(20f, 0, 0); });
            waitedForIt |= north.Decision == JunctionDecision.YieldToCrossTraffic;
            closest = MathF.Min(closest, BumperGap(north.Car, fast));
        }
        output.WriteLine($"closest {closest:0.0} m; north at {north.Transform.Position}");
        Assert.True(waitedForIt);
        Assert.True(closest > 2f, $"came within {closest:0.0} m of the fast car");
        // The junction reaches 10 m out, so z = 20 is well beyond it.
        Assert.True(north.Transform.Position.Z > 20f, "went on after it had passed");
    }

    [Fact]
    public void After_a_knock_the_driver_stands_for_a_moment_then_drives_on()
    {
        using var rig = new AiRig();
        var layout = new TrafficNetworkLayout();
        layout.Lanes.Add(new LaneLayout("Street", Line(new Vector3(0, 0, -10f), new Vector3(0, 0, 500f)), 13.9f, -1, -1, false));
        var traffic = Traffic(layout);
        var d = traffic.Spawn(traffic.Network.Streets[0], 5f, rig.Car(new Vector3(0, 0, -5f)).Object);
        // Gives the car time to reach a speed at which the knock is a real one.
        rig.Seconds(6f);
        Assert.True(d.Car.CurrentSpeed > 8f);
        // Another car runs into its side.
        var p = d.Transform.Position;
        // Placed 6 m to the left and 4 m ahead, facing across the lane. At 9 m/s it needs about
        // 0.7 s to cover the 6 m, in which the driver moves on more than 5 m and so meets it with
        // its side.
        var other = rig.Car(p + new Vector3(-6f, 0, 4f), 90f);
        other.RB.Velocity = new Vector3(9f, 0, 0);
        float knockedAt = -1f, stoodFor = 0f;
        for (int i = 0; i < 12 * 50; i++)
        {
            rig.Steps(1);
            // Keeps only the first moment of the collision; -1 means none yet.
            if (knockedAt < 0f && d.State == TrafficState.Collided) knockedAt = Time.GameTime;
            // Adds up all the time spent nearly still after the knock, whether or not it is one
            // unbroken stop.
            if (knockedAt >= 0f && d.Car.CurrentSpeed < 0.5f) stoodFor += AiRig.Step;
        }
        output.WriteLine($"knocked at {knockedAt:0.0} s, stood {stoodFor:0.0} s, now {d.State} at {d.Car.CurrentSpeed:0.0} m/s, contacts {traffic.ComputerContacts}/{traffic.OtherContacts}");
        Assert.True(knockedAt > 0f);
        // The knock stays on record even though the driver is driving again by now.
        Assert.True(d.Knocked);
        Assert.True(stoodFor > 1f, $"stood {stoodFor:0.0} s");
        Assert.Equal(TrafficState.Driving, d.State);
        Assert.True(d.Car.CurrentSpeed > 5f, $"{d.Car.CurrentSpeed} m/s");
    }

    [Fact]
    public void A_car_stuck_against_a_wall_backs_out_and_is_given_up_as_wrecked_when_stuck_again()
    {
        using var rig = new AiRig();
        var layout = new TrafficNetworkLayout();
        layout.Lanes.Add(new LaneLayout("Street", Line(new Vector3(0, 0, -10f), new Vector3(0, 0, 300f)), 13.9f, -1, -1, false));
        var traffic = Traffic(layout);
        // A wall the traffic knows nothing of (not a car): it drives into it.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 40f);
        // 30 m wide, so there is no way round, and 3 m high about a centre at 1.5 m, so it stands
        // on the ground.
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 1f);
        var d = traffic.Spawn(traffic.Network.Streets[0], 5f, rig.Car(new Vector3(0, 0, -5f)).Object);
        var seen = new List<TrafficState>();
        for (int i = 0; i < 40 * 50 && d.State != TrafficState.Wrecked; i++)
        {
            rig.Steps(1);
            // Records a state only when it changes, so the list reads as the sequence the driver
            // went through.
            if (seen.Count == 0 || seen[^1] != d.State) seen.Add(d.State);
        }
        output.WriteLine(string.Join(" > ", seen));
        Assert.Equal(TrafficState.Wrecked, d.State);
        // IndexOf gives the first occurrence, or -1 if the state never came, so the check below
        // asks for a collision first and reversing after it.
        int knock = seen.IndexOf(TrafficState.Collided), back = seen.IndexOf(TrafficState.Reversing);
        Assert.True(knock >= 0 && back > knock, string.Join(" > ", seen));
        // Given up: it holds still and gives no throttle.
        rig.Seconds(1f);
        // Read a second after giving up, to show that the driver does not try again.
        Assert.Equal(0f, d.Acceleration);
        Assert.True(d.HandBrake);
    }
}
