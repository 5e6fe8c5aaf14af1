using System.Numerics;
using Korvaline.Content.Sounds;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The motorcycle template: a faired sport bike with its rider, rear-wheel drive through an automatic box,
/// a steered front wheel under a handlebar and sprung fork, a rear wheel on a swing-arm, the centre-of-mass
/// markers the rider's lean moves between, lamps, a screen, sounds of a high-revving twin, effects and damage.
/// </summary>
public static class BikeTemplates
{
    public const string SportBikeName = "Sport Bike";

    public const float WheelRadius = 0.31f;
    public const float FrontAxleZ = 0.70f, RearAxleZ = -0.70f;
    public const float FrontTravel = 0.12f, RearTravel = 0.12f;
    /// <summary>Swing-arm pivot on the root, and the head of the steering above the front axle.</summary>
    public static readonly Vector3 SwingArmPivot = new(0f, 0.45f, -0.18f);
    public const float HandlebarHeight = 1.0f;

    /// <summary>A parallel twin that revs to 12,500: a fast, uneven two-beat firing with a hard intake rasp.</summary>
    public static readonly EngineCharacter TwinCharacter = new("Twin", 2, 6000f, 1400f, 12500f, 190f, 780f, 0.14f, 0.3f, 0.55f, 1.9f, 404);

    [ThreadStatic] static SceneObject? _sport;

    /// <summary>The sport bike template, built once per thread.</summary>
    public static SceneObject SportBike()
    {
        if (_sport == null || !_sport.IsAlive) _sport = Build();
        return _sport;
    }

    /// <summary>Finds a bike template by name or alias (bike, motorcycle, sportbike), ignoring case; null otherwise.</summary>
    public static SceneObject? Find(string key) => key switch
    {
        "bike" or "sportbike" or "motorcycle" or "motorbike" or "moto" => SportBike(),
        _ => null,
    };

    /// <summary>Places a sport bike standing upright at <paramref name="position"/>.</summary>
    public static SceneObject Park(Vector3 position, Quaternion rotation, string? name = null)
    {
        var bike = SceneObject.Instantiate(SportBike(), position, rotation);
        bike.Name = name ?? SportBikeName;
        return bike;
    }

    /// <summary>Parks a sport bike in the town's first bay after the parked cars; nothing when the lot is full.</summary>
    public static SceneObject? ParkInTown(Levels.Town.TownWorld world, Levels.Town.TownPlan plan)
    {
        int bay = world.ParkedCars.Count;
        if (bay >= plan.ParkingBays.Count) return null;
        var b = plan.ParkingBays[bay];
        var bike = Park(b.Position + new Vector3(0f, 0.15f, 0f), b.Rotation);
        world.ParkedCars.Add(bike);
        return bike;
    }

    // ---- tuning ----

    public static EngineConfig Engine() => new()
    {
        MaxMotorTorque = 62f,
        MotorTorqueFromRpmCurve = KeyCurve.Smooth((0f, 0.55f), (1.4f, 0.62f), (4f, 0.76f), (7f, 0.9f), (9.5f, 1f), (11.5f, 0.93f), (12.5f, 0.8f), (13.5f, 0.5f)),
        MaxRPM = 12800f,
        MinRPM = 1400f,
        CutOffRPM = 12500f,
        TargetCutOffRPM = 11900f,
        CutOffTime = 0.08f,
        RPMEngineToRPMWheelsFast = 18f,
        RPMEngineToRPMWheelsSlow = 5f,
        RPMToNextGear = 11800f,
        RPMToPrevGearDiff = 1500f,
        ProbabilityBackfire = 0.15f,
    };

    public static GearboxConfig Gearbox() => new()
    {
        GearsRatio = new[] { 3.2f, 2.45f, 2.0f, 1.75f, 1.56f, 1.43f },
        MainRatio = 3.1f,
        ReversGearRatio = 3.2f,
        AutomaticGearBox = true,
        ChangeUpGearTime = 0.12f,
        ChangeDownGearTime = 0.1f,
    };

    public static SteerConfig Steer() => new()
    {
        MaxSteerAngle = 28f,
        EnableSteerLimit = true,
        // Full lock at walking pace; at speed a bike turns by leaning, the bar moves a degree or two.
        SteerLimitCurve = KeyCurve.Smooth((0f, 1f), (3f, 0.8f), (8f, 0.38f), (15f, 0.26f), (25f, 0.21f), (40f, 0.15f), (60f, 0.12f)),
        SteerChangeSpeedToVelocity = KeyCurve.Smooth((0f, 60f), (10f, 90f), (30f, 120f), (90f, 150f)),
        SteerChangeSpeedFromVelocity = KeyCurve.Smooth((0f, 60f), (10f, 90f), (30f, 120f), (90f, 150f)),
        // The bar follows a slide as a rider's hands would: without it a lean under hard braking grows into a spin.
        MaxVelocityAngleForHelp = 30f,
        HelpDriftIntensity = 0.6f,
        DriftLimitAngle = 0f,
        // ABS lets go at the grip peak: a front tyre braked past it has nothing left to hold the line.
        ABS = 1.5f,
        TCS = 1f,
    };

    public static BikeConfig Config() => new()
    {
        // Lean at full turn over speed (m/s), upright up to walking pace (and when walked backwards). In a slow
        // tight turn the bike's travel points inside its heading, above about 6.5 m/s the tyres' slip points it
        // outside: the sign flips there, so that the bike leans into the turn on both sides of it.
        SpeedRollAngle = KeyCurve.Smooth((0f, 0f), (2.5f, 0f), (3.1f, 0f), (4f, -9f), (5.2f, -12f), (6.5f, 0f), (8f, 17f), (10f, 33f), (15f, 47f), (25f, 52f), (80f, 52f)),
        // Roll rate (rad/s) over the lean error (degrees): gentle near the target, quick for large errors.
        RollAngualrLimit = KeyCurve.Smooth((0f, 0f), (1f, 0.3f), (5f, 1.2f), (15f, 2.2f), (40f, 3f), (90f, 3.4f)),
        WheelOffsetInMaxRoll = 0.1f,
        MaxHeightDiffWheelsForChangeCom = 1f,
        MaxPitchAngularInAir = 2f,
        MaxYawAngularInAir = 2f,
        MaxReverseSpeedForCrash = 5f,
        MaxSqrGForceForCrash = 100f,
        TargetReverseSpeed = 3f,
    };

    // ---- building ----

    static readonly Color PaintColor = new(0.95f, 0.55f, 0.05f);

    static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate(SportBikeName);
        var parts = new VehicleParts(root) { Sound = TwinCharacter };
        root.Tag = "Car";

        var body = root.AddComponent<RigidBody>();
        body.Mass = 200f;
        // rolling and air resistance of a bike with its rider tucked in
        body.Drag = 0.05f;
        body.AngularDrag = 0.1f;

        // Collision: the machine and the rider, narrow enough to lean past 50° before scraping.
        var machine = root.AddComponent<BoxCollider>();
        machine.Size = new Vector3(0.3f, 0.5f, 1.7f);
        machine.Center = new Vector3(0f, 0.68f, -0.02f);
        var riderBox = root.AddComponent<BoxCollider>();
        riderBox.Size = new Vector3(0.36f, 0.45f, 0.55f);
        riderBox.Center = new Vector3(0f, 1.14f, -0.1f);

        var bike = root.AddComponent<BikeController>();
        bike.VehicleName = "Korvaline Ruzgar";
        bike.Engine = Engine();
        bike.Gearbox = Gearbox();
        bike.Steer = Steer();
        bike.Bike = Config();
        bike.StartEngineDellay = 0.5f;

        bike.COM = Child("COM", root.Transform, new Vector3(0f, 0.58f, 0f)).Transform;
        bike.FrontComPosition = Child("FrontComPosition", root.Transform, new Vector3(0f, 0.55f, 0.25f)).Transform;
        bike.RearComPosition = Child("RearComPosition", root.Transform, new Vector3(0f, 0.62f, -0.25f)).Transform;

        var paint = new Material("Paint Bike", PaintColor) { Smoothness = 0.8f, Metallic = 0.35f };
        var dark = new Material("Bike Dark", new Color(0.06f, 0.06f, 0.07f)) { Smoothness = 0.3f };
        var metal = new Material("Bike Metal", new Color(0.62f, 0.63f, 0.66f)) { Smoothness = 0.75f, Metallic = 0.9f };
        var chrome = new Material("Bike Chrome", new Color(0.85f, 0.86f, 0.88f)) { Smoothness = 0.95f, Metallic = 1f };

        var fairing = Child("Fairing", root.Transform, Vector3.Zero);
        var fairingRenderer = fairing.AddMeshRenderer(BikeMeshes.Fairing(), paint, dark);
        bike.BaseViews = new[] { fairingRenderer };
        Child("Frame", root.Transform, Vector3.Zero).AddMeshRenderer(BikeMeshes.Frame(SwingArmPivot), metal, dark, chrome);

        var screen = Child("Glass_Screen", root.Transform, Vector3.Zero);
        screen.AddMeshRenderer(BikeMeshes.Screen(), new Material("Screen", new Color(0.12f, 0.15f, 0.2f, 0.75f)) { Transparent = true, Smoothness = 0.95f, DoubleSided = true });
        parts.Glass.Add(new GlassPart(screen, GlassKind.BikeScreen));

        var rider = Child("Rider", root.Transform, Vector3.Zero);
        rider.AddMeshRenderer(BikeMeshes.Rider(),
            new Material("Rider Suit", new Color(0.1f, 0.12f, 0.2f)) { Smoothness = 0.35f },
            new Material("Rider Helmet", new Color(0.92f, 0.92f, 0.9f)) { Smoothness = 0.85f, Metallic = 0.2f },
            new Material("Rider Visor", new Color(0.04f, 0.04f, 0.05f)) { Smoothness = 0.95f },
            new Material("Rider Gloves", new Color(0.05f, 0.05f, 0.05f)) { Smoothness = 0.3f });

        AddLamps(parts);

        var engine = Child("EngineBlock", root.Transform, new Vector3(0f, 0.5f, 0.12f));
        var engineDamage = engine.AddComponent<DamageableObject>();
        engineDamage.Health = 100f;
        bike.EngineDamageableObject = engineDamage;
        parts.EngineBlock = engine;

        bike.FirstPersonCameraPos = Child("FirstPersonCameraPos", root.Transform, new Vector3(0f, 1.42f, 0.3f)).Transform;

        // Front: the handlebar turns about the vertical through the front axle, so the wheel it carries
        // steers where the physics wheel does; the lower fork slides with the suspension.
        var handlebar = Child("Handlebar", root.Transform, new Vector3(0f, HandlebarHeight, FrontAxleZ));
        handlebar.AddMeshRenderer(BikeMeshes.Handlebar(HandlebarHeight - WheelRadius), chrome, dark, metal);
        bike.Handlebar = handlebar.Transform;

        float frontTop = WheelRadius + FrontTravel * 0.5f;
        var fork = Child("FrontFork", handlebar.Transform, new Vector3(0f, frontTop - HandlebarHeight, 0f));
        fork.AddMeshRenderer(BikeMeshes.ForkLegs(), metal, paint);
        bike.FrontFork = fork.Transform;

        var frontWheelObject = Child("Wheel_Front", root.Transform, new Vector3(0f, frontTop, FrontAxleZ));
        var frontView = WheelView("WheelView_Front", fork.Transform, Vector3.Zero, 0.13f);
        var frontWheel = AddWheel(frontWheelObject, Vector3.Zero, FrontTravel, front: true, frontView);

        // Rear: the wheel object sits at the swing-arm pivot with its suspension top at the axle, so the pose
        // of the wheel in its own space is the arm's reach from the pivot.
        var armPivot = Child("RearFork_Parent", root.Transform, SwingArmPivot);
        var arm = Child("RearFork", armPivot.Transform, Vector3.Zero);
        bike.RearForkParent = armPivot.Transform;
        bike.RearFork = arm.Transform;
        float rearTop = WheelRadius + RearTravel * 0.5f;
        var rearCenter = new Vector3(0f, rearTop - SwingArmPivot.Y, RearAxleZ - SwingArmPivot.Z);
        // the arm is built at full droop: where the wheel hangs when the bike is made
        var droopAxle = rearCenter - new Vector3(0f, RearTravel, 0f);
        arm.AddMeshRenderer(BikeMeshes.SwingArm(droopAxle), metal, dark);
        var rearWheelObject = Child("Wheel_Rear", root.Transform, SwingArmPivot);
        var rearView = WheelView("WheelView_Rear", arm.Transform, droopAxle, 0.18f);
        var rearWheel = AddWheel(rearWheelObject, rearCenter, RearTravel, front: false, rearView);

        bike.Wheels = new Wheel[] { frontWheel, rearWheel };
        parts.Wheels.AddRange(bike.Wheels);

        VehicleSounds.Attach(root, parts.Sound);
        CarLightingSetup.Attach(root, parts.Lamps);
        DamageSetup.Attach(parts);
        Effects.VehicleEffects.Attach(root, parts.EngineBlock);
        return root;
    }

    static SceneObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var o = SceneObject.CreateTemplate(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    static Transform WheelView(string name, Transform parent, Vector3 localPosition, float width)
    {
        var view = Child(name, parent, localPosition);
        var tyreMesh = CarMeshes.Tyre(WheelRadius, width);
        Child("Tyre", view.Transform, Vector3.Zero).AddMeshRenderer(tyreMesh, new Material("Tyre", new Color(0.07f, 0.07f, 0.075f)) { Smoothness = 0.1f });
        Child("Rim", view.Transform, Vector3.Zero).AddMeshRenderer(CarMeshes.Rim(WheelRadius, width * 0.8f, spokes: 3), new Material("Rim Bike", new Color(0.1f, 0.1f, 0.11f)) { Smoothness = 0.7f, Metallic = 0.6f });
        Child("Disc", view.Transform, Vector3.Zero).AddMeshRenderer(BikeMeshes.BrakeDisc(WheelRadius * 0.52f), new Material("Disc", new Color(0.55f, 0.55f, 0.57f)) { Metallic = 0.8f, Smoothness = 0.6f });
        // the collider a dead wheel rolls on once it has come off
        var loose = view.AddComponent<MeshCollider>();
        loose.Convex = true;
        loose.Mesh = tyreMesh;
        loose.Enabled = false;
        return view.Transform;
    }

    static BikeWheel AddWheel(SceneObject o, Vector3 center, float travel, bool front, Transform view)
    {
        var wc = o.AddComponent<WheelCollider>();
        wc.Center = center;
        wc.Radius = WheelRadius;
        wc.Mass = front ? 10f : 13f;
        wc.SuspensionDistance = travel;
        // Forces act above the contact patch, as the chain and fork geometry make them: less squat and dive.
        wc.ForceAppPointDistance = front ? 0.3f : 0.2f;
        wc.SuspensionSpring = new SuspensionSpring { Spring = front ? 22000f : 24000f, Damper = front ? 1700f : 1900f, TargetPosition = 0.5f };
        // sticky sport tyres: the rear puts down more than a car's
        wc.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.12f, ExtremumValue = front ? 1.15f : 1.3f, AsymptoteSlip = 0.5f, AsymptoteValue = front ? 0.85f : 0.95f, Stiffness = 1f };
        // A soft side wall: the bike runs a few degrees of slip in a turn, which is what its lean follows.
        wc.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.3f, ExtremumValue = 1.1f, AsymptoteSlip = 0.7f, AsymptoteValue = 0.85f, Stiffness = 1f };

        var wheel = o.AddComponent<BikeWheel>();
        wheel.DriveWheel = !front;
        wheel.SteerPercent = front ? 1f : 0f;
        wheel.MaxBrakeTorque = front ? 360f : 60f;
        wheel.BrakeSpeed = 5f;
        wheel.HandBrakeWheel = !front;
        wheel.Health = 100f;
        wheel.WheelView = view;
        return wheel;
    }

    static void AddLamps(VehicleParts parts)
    {
        var root = parts.Root;
        void Lamp(string name, LampKind kind, PartSide side, Vector3 position, Vector3 size, Material material)
            => parts.Lamps.Add(new LampPart(VehicleTemplates.LampObject(root, name, position, size, material), kind, side));
        var head = new Material("Lamp Head", new Color(0.95f, 0.95f, 0.9f)) { EmissionColor = new Color(0.6f, 0.6f, 0.55f), Smoothness = 0.9f };
        var brake = new Material("Lamp Brake", new Color(0.6f, 0.02f, 0.02f)) { EmissionColor = new Color(0.25f, 0f, 0f), Smoothness = 0.9f };
        var turn = new Material("Lamp Turn", new Color(0.95f, 0.5f, 0.05f)) { Smoothness = 0.9f };
        Lamp("Lamp_HeadLeft", LampKind.Head, PartSide.Left, new Vector3(-0.055f, 0.87f, 0.86f), new Vector3(0.08f, 0.05f, 0.04f), head);
        Lamp("Lamp_HeadRight", LampKind.Head, PartSide.Right, new Vector3(0.055f, 0.87f, 0.86f), new Vector3(0.08f, 0.05f, 0.04f), head);
        Lamp("Lamp_Brake", LampKind.Brake, PartSide.Centre, new Vector3(0f, 0.86f, -0.9f), new Vector3(0.14f, 0.05f, 0.04f), brake);
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            var partSide = side < 0 ? PartSide.Left : PartSide.Right;
            Lamp("Lamp_TurnFront" + s, LampKind.FrontIndicator, partSide, new Vector3(side * 0.17f, 0.86f, 0.8f), new Vector3(0.07f, 0.035f, 0.035f), turn);
            Lamp("Lamp_TurnRear" + s, LampKind.RearIndicator, partSide, new Vector3(side * 0.12f, 0.8f, -0.92f), new Vector3(0.07f, 0.035f, 0.035f), turn);
        }
    }
}
