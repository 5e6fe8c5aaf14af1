/*
 * Builds the box trailer in code and places it behind cars. BoxTrailer hands out a per-thread
 * template that Build assembles from constants in root space, where y 0 is the ground, z 0 the
 * axle line and +z points to the coupler. PlaceBehind instantiates that template from a car's
 * hitch, and AttachCarSide gives a hitched car the mask matching the trailer's zone layer. The
 * coupler position ties these together: the drawbar, the hitch zone and the spawn offset all
 * derive from it, so moving it moves them too.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The towable trailer: a two-wheel box trailer with an A-frame drawbar, coupler and hitch zone, a support leg,
/// rear lamps on the car's light switchboard, and braked wheels. Also gives cars their side of towing.
/// </summary>
public static class TrailerTemplates
{
    public const string BoxTrailerName = "Box Trailer";
    /// <summary>Collision layer of the trailers' hitch-zone triggers.</summary>
    public const int HitchZoneLayer = 10;
    /// <summary>
    /// Bit form of the layer for mask tests: 1 &lt;&lt; 10 is 1024. Derived from HitchZoneLayer so
    /// that the zone and the cars' mask cannot drift apart.
    /// </summary>
    public const int HitchZoneMask = 1 << HitchZoneLayer;

    /// <summary>Coupler position on the trailer's root (at the height of the pickup's hitch ball).</summary>
    public static readonly Vector3 CouplerPosition = new(0f, 0.55f, 2.75f);
    /// <summary>
    /// Height of the leg's centre, not its foot: the collider is 0.5 tall, so at 0.3 its underside
    /// is 0.05 above the root's ground level.
    /// </summary>
    public static readonly Vector3 SupportLowered = new(0f, 0.3f, 2.2f);
    /// <summary>
    /// Lifts the leg by 0.26, which puts the collider's underside at 0.31, clear of the road while
    /// towing. X and z match SupportLowered, so the move is purely vertical.
    /// </summary>
    public static readonly Vector3 SupportRaised = new(0f, 0.56f, 2.2f);
    /// <summary>
    /// Must exceed the spawn distance to be reached at once: with the default gap the coupler
    /// stands 0.35 behind and 0.05 above the hitch, about 0.354 away, well inside 0.8.
    /// </summary>
    public const float HitchZoneRadius = 0.8f;
    public const float WheelRadius = 0.32f;
    public const float Mass = 420f;

    /// <summary>
    /// One slot per thread, so threads do not share a template. It has no initialiser because a
    /// thread-static one would run on the first thread only; BoxTrailer fills it on demand.
    /// </summary>
    [ThreadStatic] static SceneObject? _box;

    /// <summary>The box trailer template, built once per thread.</summary>
    public static SceneObject BoxTrailer()
    {
        // A template that has been destroyed is still a non-null reference, so IsAlive is checked
        // too and a dead one is rebuilt.
        if (_box == null || !_box.IsAlive) _box = Build();
        return _box;
    }

    /// <summary>Where a trailer's root stands so its coupler waits just behind a car's hitch at <paramref name="carHitchWorld"/>.</summary>
    public static Vector3 SpotBehind(Vector3 carHitchWorld, Quaternion heading, float gap = 0.35f)
        => carHitchWorld - Vector3.Transform(new Vector3(0f, CouplerPosition.Y - 0.05f, CouplerPosition.Z + gap), heading);

    /// <summary>Places a box trailer behind a car instance (its hitch already placed), facing the same way.</summary>
    public static SceneObject? PlaceBehind(SceneObject car)
    {
        var controller = car.GetComponent<CarController>();
        // Null both when the object has no CarController and when its car has no hitch; either way
        // the caller gets null and no trailer is created.
        var hitch = controller?.TrailerConnectorPosition;
        if (hitch == null) return null;
        var rotation = car.Transform.Rotation;
        // Example: a pickup at the origin with no rotation has its hitch at (0, 0.55, -2.95). The
        // offset is (0, 0.5, 3.1), so the trailer's root lands at (0, 0.05, -6.05) and its coupler
        // at (0, 0.6, -3.3).
        var trailer = SceneObject.Instantiate(BoxTrailer(), SpotBehind(hitch.Position, rotation), rotation);
        trailer.Name = BoxTrailerName;
        return trailer;
    }

    /// <summary>A car's side of towing: the hitch zones it answers to, when it has a hitch.</summary>
    public static void AttachCarSide(SceneObject root)
    {
        var car = root.GetComponent<CarController>();
        if (car == null) return;
        // The hitch must be set before this runs. VehicleTemplates.Wire meets that by running
        // after Assemble, which sets it; without a hitch the mask keeps its value.
        if (car.TrailerConnectorPosition != null) car.TrailerConnectorMask = HitchZoneMask;
    }

    static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate(BoxTrailerName);
        // Cars are tagged "Car"; the trailer is not, so a lookup by that tag does not take it for
        // one.
        root.Tag = "Untagged";
        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.Drag = 0.03f;
        body.AngularDrag = 0.2f;

        var trailer = root.AddComponent<TrailerController>();
        trailer.VehicleName = "Korvaline Kasa";
        trailer.ConnectSpeed = 2f;
        trailer.ConnectedSupportPosition = SupportRaised;
        trailer.DisconnectedSupportPosition = SupportLowered;
        // slightly nose-heavy, as a loaded trailer should be: it rests on its leg and presses on the hitch
        trailer.COM = Child("COM", root.Transform, new Vector3(0f, 0.62f, 0.18f)).Transform;

        var paint = new Material("Paint Trailer", new Color(0.16f, 0.34f, 0.22f)) { Smoothness = 0.55f, Metallic = 0.25f };
        var frame = new Material("Trailer Frame", new Color(0.12f, 0.12f, 0.13f)) { Smoothness = 0.35f, Metallic = 0.6f };
        var plank = new Material("Trailer Floor", new Color(0.42f, 0.31f, 0.2f)) { Smoothness = 0.15f };
        var trim = new Material("Trailer Trim", new Color(0.78f, 0.78f, 0.8f)) { Smoothness = 0.8f, Metallic = 0.9f };

        // chassis: two rails and cross members, the floor, and an open box with a tailgate
        const float width = 1.6f, length = 2.5f, floorY = 0.62f, wallH = 0.55f, boxFront = 1.15f;
        // The box runs back from boxFront: 1.15 - 1.25 gives a centre at z -0.1 and a rear edge at
        // -1.35, so the axle at z 0 sits slightly ahead of the middle.
        float boxCentreZ = boxFront - length * 0.5f;
        foreach (int side in new[] { -1, 1 })
            Part(root, "Rail" + (side < 0 ? "Left" : "Right"), new Vector3(side * 0.55f, floorY - 0.08f, boxCentreZ), new Vector3(0.08f, 0.1f, length), frame);
        Part(root, "Floor", new Vector3(0f, floorY, boxCentreZ), new Vector3(width, 0.05f, length), plank);
        var front = Part(root, "WallFront", new Vector3(0f, floorY + wallH * 0.5f, boxFront - 0.02f), new Vector3(width, wallH, 0.04f), paint);
        Part(root, "WallLeft", new Vector3(-width * 0.5f + 0.02f, floorY + wallH * 0.5f, boxCentreZ), new Vector3(0.04f, wallH, length), paint);
        Part(root, "WallRight", new Vector3(width * 0.5f - 0.02f, floorY + wallH * 0.5f, boxCentreZ), new Vector3(0.04f, wallH, length), paint);
        Part(root, "Tailgate", new Vector3(0f, floorY + wallH * 0.5f, boxFront - length + 0.02f), new Vector3(width, wallH, 0.04f), paint);
        foreach (int side in new[] { -1, 1 })
        {
            // capping along the top edges
            Part(root, "Cap" + (side < 0 ? "Left" : "Right"), new Vector3(side * (width * 0.5f - 0.02f), floorY + wallH + 0.015f, boxCentreZ), new Vector3(0.06f, 0.03f, length + 0.02f), trim);
            // mudguards over the wheels
            Part(root, "Fender" + (side < 0 ? "Left" : "Right"), new Vector3(side * (width * 0.5f + 0.13f), WheelRadius * 2f + 0.1f, 0f), new Vector3(0.26f, 0.03f, 0.9f), frame);
        }
        Part(root, "CapFront", new Vector3(0f, floorY + wallH + 0.015f, boxFront - 0.02f), new Vector3(width, 0.03f, 0.06f), trim);
        Part(root, "CapRear", new Vector3(0f, floorY + wallH + 0.015f, boxFront - length + 0.02f), new Vector3(width, 0.03f, 0.06f), trim);
        Part(root, "Axle", new Vector3(0f, WheelRadius + 0.05f, 0f), new Vector3(width + 0.1f, 0.07f, 0.07f), frame);
        // The null-forgiving mark holds because Part adds a mesh renderer to each object it
        // returns.
        trailer.BaseViews = new[] { front.GetComponent<MeshRenderer>()! };

        // A-frame drawbar from the box corners to the coupler
        var tip = CouplerPosition;
        foreach (int side in new[] { -1, 1 })
        {
            // Each bar starts at the front end of its rail and ends 0.15 short of the coupler's
            // centre, at z 2.6, which is the rear face of the 0.3 long coupler block.
            var from = new Vector3(side * 0.55f, floorY - 0.08f, boxFront);
            var to = new Vector3(0f, tip.Y, tip.Z - 0.15f);
            var mid = (from + to) * 0.5f;
            var bar = Part(root, "Drawbar" + (side < 0 ? "Left" : "Right"), mid, new Vector3(0.07f, 0.08f, Vector3.Distance(from, to)), frame);
            // A box's length lies along its local z, so z is turned onto the line from rail to
            // coupler. Position and length alone would leave both bars parallel to the trailer.
            bar.Transform.LocalRotation = Mathx.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY);
        }
        var coupler = Child("Coupler", root.Transform, tip);
        coupler.AddMeshRenderer(Primitives.Box(new Vector3(0.12f, 0.1f, 0.3f)), frame);
        trailer.TrailerConnectorPosition = coupler.Transform;
        // Parented to the coupler at zero offset, so the zone stays centred on the coupling point
        // wherever that is moved.
        var zone = Child("HitchZone", coupler.Transform, Vector3.Zero);
        zone.Layer = HitchZoneLayer;
        var zoneCollider = zone.AddComponent<SphereCollider>();
        // As a trigger the sphere detects overlap without pushing; a solid one would shove the car
        // away before it could couple.
        zoneCollider.IsTrigger = true;
        zoneCollider.Radius = HitchZoneRadius;

        // support leg: a post with a foot; its collider carries the nose while parked
        var leg = Child("SupportLeg", root.Transform, SupportLowered);
        var post = Child("Post", leg.Transform, Vector3.Zero);
        post.AddMeshRenderer(Primitives.Cylinder(0.035f, 0.5f), trim);
        var foot = Child("Foot", leg.Transform, new Vector3(0f, -0.24f, 0f));
        foot.AddMeshRenderer(Primitives.Box(new Vector3(0.16f, 0.03f, 0.16f)), frame);
        // The collider sits on the leg itself rather than the root, so it rises and falls with the
        // leg.
        var legCollider = leg.AddComponent<BoxCollider>();
        legCollider.Size = new Vector3(0.16f, 0.5f, 0.16f);
        trailer.TrailerSupportObject = leg;

        // collision: the box and the drawbar
        var boxCollider = root.AddComponent<BoxCollider>();
        // Reaches 0.12 below the floor to take in most of the rails: 0.67 tall about a centre of
        // 0.835, it spans y 0.5 to the wall top at 1.17.
        boxCollider.Size = new Vector3(width, wallH + 0.12f, length);
        boxCollider.Center = new Vector3(0f, floorY + (wallH - 0.12f) * 0.5f, boxCentreZ);
        var barCollider = root.AddComponent<BoxCollider>();
        // Length 1.5 about z 1.85 covers 1.1 to 2.6: it overlaps the box slightly and ends at the
        // coupler block's rear face.
        barCollider.Size = new Vector3(0.3f, 0.12f, tip.Z - boxFront - 0.1f);
        barCollider.Center = new Vector3(0f, tip.Y - 0.02f, (tip.Z + boxFront) * 0.5f - 0.1f);

        var lamps = AddLamps(root, width, floorY, boxFront - length);

        var wheels = new Wheel[2];
        wheels[0] = BuildWheel(root, "L", new Vector3(-(width * 0.5f + 0.13f), 0f, 0f));
        wheels[1] = BuildWheel(root, "R", new Vector3(width * 0.5f + 0.13f, 0f, 0f));
        // Linked only once both wheels exist, and in both directions, since each needs the other
        // as its anti-roll partner.
        wheels[0].AntiRollWheel = wheels[1]; wheels[1].AntiRollWheel = wheels[0];
        trailer.Wheels = wheels;

        CarLightingSetup.Attach(root, lamps);
        // Read after Attach because nothing in Build adds a CarLighting directly; swapping the two
        // lines would leave the trailer without its light board.
        trailer.CarLighting = root.GetComponent<CarLighting>();
        return root;
    }

    /// <summary>
    /// Makes brake, indicator and reverse lamps for both sides and returns them for
    /// CarLightingSetup. rearZ is the tailgate's outer face, a negative z.
    /// </summary>
    static List<LampPart> AddLamps(SceneObject root, float width, float floorY, float rearZ)
    {
        var lamps = new List<LampPart>();
        var brake = new Material("Lamp Brake", new Color(0.6f, 0.02f, 0.02f)) { EmissionColor = new Color(0.25f, 0f, 0f), Smoothness = 0.9f };
        var reverse = new Material("Lamp Reverse", new Color(0.85f, 0.85f, 0.85f)) { Smoothness = 0.9f };
        var turn = new Material("Lamp Turn", new Color(0.95f, 0.5f, 0.05f)) { Smoothness = 0.9f };
        // Lenses are 0.05 deep, so a centre 0.03 behind the tailgate leaves a 0.005 gap and keeps
        // the faces from coinciding.
        float y = floorY - 0.02f, z = rearZ - 0.03f;
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            // Must be Left or Right: LampPart.LightType picks the indicator switch by side and
            // throws for a centred indicator.
            var partSide = side < 0 ? PartSide.Left : PartSide.Right;
            void Lamp(string name, LampKind kind, Vector3 position, Vector3 size, Material material)
                => lamps.Add(new LampPart(VehicleTemplates.LampObject(root, name, position, size, material), kind, partSide));
            Lamp("Lamp_Brake" + s, LampKind.Brake, new Vector3(side * (width * 0.5f - 0.2f), y, z), new Vector3(0.22f, 0.09f, 0.05f), brake);
            Lamp("Lamp_TurnRear" + s, LampKind.RearIndicator, new Vector3(side * (width * 0.5f - 0.05f), y, z), new Vector3(0.09f, 0.09f, 0.05f), turn);
            Lamp("Lamp_Reverse" + s, LampKind.Reverse, new Vector3(side * 0.25f, y, z), new Vector3(0.1f, 0.07f, 0.05f), reverse);
        }
        return lamps;
    }

    /// <summary>
    /// Builds one wheel: physics collider, brake and suspension settings, and the visible tyre and
    /// rim. Only x and z of axle are used; the height comes from the radius and suspension.
    /// </summary>
    static Wheel BuildWheel(SceneObject root, string id, Vector3 axle)
    {
        const float suspension = 0.16f, width = 0.2f;
        float restOffset = suspension * 0.5f;
        // Placed half the travel above the resting wheel centre: 0.32 + 0.08 = 0.4. The view below
        // is lowered by the same 0.08, so the tyre's bottom meets y 0.
        var o = Child("Wheel_" + id, root.Transform, new Vector3(axle.X, WheelRadius + restOffset, axle.Z));
        var wc = o.AddComponent<WheelCollider>();
        wc.Radius = WheelRadius;
        wc.Mass = 15f;
        wc.SuspensionDistance = suspension;
        wc.SuspensionSpring = new SuspensionSpring { Spring = 30000f, Damper = 2600f, TargetPosition = 0.5f };
        wc.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.15f, ExtremumValue = 1f, AsymptoteSlip = 0.6f, AsymptoteValue = 0.75f, Stiffness = 1f };
        wc.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.16f, ExtremumValue = 1.05f, AsymptoteSlip = 0.45f, AsymptoteValue = 0.8f, Stiffness = 1f };

        var wheel = o.AddComponent<Wheel>();
        wheel.MaxBrakeTorque = 900f;
        wheel.BrakeSpeed = 5f;
        wheel.AntiRollBar = 0.4f;
        wheel.MaxSuspensionWheelAngle = 3f;
        wheel.DependentSuspension = true;
        wheel.Health = 100f;

        var view = Child("WheelView_" + id, o.Transform, new Vector3(0f, -restOffset, 0f));
        // Left wheels are turned half round about y, so one tyre and rim mesh shows its outer face
        // on both sides.
        var outward = axle.X < 0f ? Mathx.AngleAxis(180f, Vector3.UnitY) : Quaternion.Identity;
        var tyreMesh = CarMeshes.Tyre(WheelRadius, width);
        var tyre = Child("Tyre_" + id, view.Transform, Vector3.Zero);
        tyre.Transform.LocalRotation = outward;
        tyre.AddMeshRenderer(tyreMesh, new Material("Tyre", new Color(0.07f, 0.07f, 0.075f)) { Smoothness = 0.1f });
        var rim = Child("Rim_" + id, view.Transform, Vector3.Zero);
        rim.Transform.LocalRotation = outward;
        rim.AddMeshRenderer(CarMeshes.Rim(WheelRadius, width), new Material("Rim", new Color(0.72f, 0.73f, 0.76f)) { Smoothness = 0.8f, Metallic = 0.9f });
        var loose = view.AddComponent<MeshCollider>();
        loose.Convex = true;
        loose.Mesh = tyreMesh;
        // Disabled while the wheel is mounted, so the convex tyre shape does not collide alongside
        // the WheelCollider that carries the load.
        loose.Enabled = false;
        wheel.WheelView = view.Transform;
        return wheel;
    }

    /// <summary>
    /// Adds a visible box only, with no collider; solid contact comes from the boxes Build puts on
    /// the root and the leg.
    /// </summary>
    static SceneObject Part(SceneObject root, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = Child(name, root.Transform, position);
        o.AddMeshRenderer(Primitives.Box(size), material);
        return o;
    }

    static SceneObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var o = SceneObject.CreateTemplate(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
