using System.Numerics;
using Korvaline.Content.Sounds;
using Korvaline.Engine;

namespace Korvaline.Content;

public enum DriveLayout { FrontWheelDrive, RearWheelDrive, AllWheelDrive }

/// <summary>Everything that differs between the car templates: shape, mass, chassis and drivetrain tuning.</summary>
public sealed class CarSpec
{
    public string Name = "Car";
    public string VehicleName = "Car";
    public BodyShape Shape = new();
    public Color Paint = new(0.2f, 0.3f, 0.5f);
    public float Mass = 1400f;
    /// <summary>Centre of mass relative to the root (on the ground under the body centre).</summary>
    public Vector3 CenterOfMass = new(0f, 0.5f, 0.05f);
    public float WheelRadius = 0.33f;
    public float WheelWidth = 0.22f;
    public float WheelMass = 20f;
    public float Track = 1.55f;
    public DriveLayout Drive = DriveLayout.FrontWheelDrive;
    public float FrontBrakeTorque = 1800f;
    public float RearBrakeTorque = 1100f;
    /// <summary>How fast the applied brake torque rises towards the pedal's (fraction per second).</summary>
    public float BrakeSpeed = 5f;
    public float SuspensionDistance = 0.2f;
    public float Spring = 35000f;
    public float Damper = 4000f;
    public float AntiRoll = 0.6f;
    // Slip ratio and slip angle (radians) of the grip peak; a real tyre peaks near 15 % and 9°.
    public float ForwardExtremumSlip = 0.15f, ForwardExtremumValue = 1.05f, ForwardAsymptoteSlip = 0.6f, ForwardAsymptoteValue = 0.75f;
    public float SideExtremumSlip = 0.16f, SideExtremumValue = 1.05f, SideAsymptoteSlip = 0.45f, SideAsymptoteValue = 0.8f;
    /// <summary>Linear drag of the body (rolling and air resistance, 1/s).</summary>
    public float Drag = 0.02f;
    public float RearGrip = 1f;
    public EngineConfig Engine = new();
    public GearboxConfig Gearbox = new();
    public SteerConfig Steer = new();
    /// <summary>Trailer hitch point relative to the root, when the car can tow.</summary>
    public Vector3? Hitch;
    /// <summary>Downforce (N) reached at <see cref="DownforceFullSpeed"/>, pressing at <see cref="DownforcePoint"/>; 0 for none.</summary>
    public float Downforce;
    public float DownforceFullSpeed = 80f;
    public Vector3 DownforcePoint;
    /// <summary>Air resistance growing with the square of the speed, N per (m/s)² (beside <see cref="Drag"/>); 0 for none.</summary>
    public float AirDrag;
    /// <summary>The engine the car sounds like.</summary>
    public EngineCharacter Sound = EngineCharacter.Sedan;
}

/// <summary>
/// The car templates of the game, each a complete hierarchy: body, cabin and glass, lamps, steering wheel,
/// engine block, four suspended wheels with tyre, rim and hub models, and the tuned drivetrain.
/// </summary>
public static class VehicleTemplates
{
    public const string SedanName = "Sedan";
    public const string SportsCarName = "Sports Car";
    public const string PickupName = "Pickup";

    [ThreadStatic] static SceneObject? _sedan, _sports, _pickup;

    static SceneObject Cached(ref SceneObject? slot, Func<CarSpec> tuning)
    {
        if (slot == null || !slot.IsAlive) slot = Build(tuning());
        return slot;
    }

    /// <summary>Mid-size sedan: front-wheel drive, automatic box, ABS and traction control.</summary>
    public static SceneObject Sedan() => Cached(ref _sedan, SedanSpec);

    /// <summary>Sports car: rear-wheel drive, turbo and boost, stiffer suspension, no drift-angle limit.</summary>
    public static SceneObject SportsCar() => Cached(ref _sports, SportsSpec);

    /// <summary>Heavy pickup: all-wheel drive with a trailer hitch point.</summary>
    public static SceneObject Pickup() => Cached(ref _pickup, PickupSpec);

    /// <summary>Every car template, sedan first (the default car).</summary>
    public static IReadOnlyList<SceneObject> All => new[] { Sedan(), SportsCar(), Pickup() };

    /// <summary>Finds a template by its name or a short alias (sedan, sports, pickup, bike), ignoring case.</summary>
    public static SceneObject? Find(string name)
    {
        string key = name.Trim().ToLowerInvariant().Replace(" ", "").Replace("-", "").Replace("_", "");
        return key switch
        {
            "sedan" => Sedan(),
            "sports" or "sportscar" or "sport" => SportsCar(),
            "pickup" or "truck" => Pickup(),
            _ => BikeTemplates.Find(key),
        };
    }

    /// <summary>Every name <see cref="Find"/> knows, the bike last (it is not one of <see cref="All"/>, the cars a scene may hand the player).</summary>
    public static readonly string[] Names = { SedanName, SportsCarName, PickupName, BikeTemplates.SportBikeName };

    // ---- tuning ----

    /// <summary>Torque factor over thousands of rpm: a broad mid-range with a fall-off before the limiter.</summary>
    static KeyCurve TorqueCurve(float peakAt, float idleShare, float topShare) => KeyCurve.Smooth(
        (0f, idleShare * 0.8f), (0.7f, idleShare), (peakAt * 0.5f, 0.85f), (peakAt, 1f), (peakAt + 1.5f, 0.93f), (7f, topShare), (8f, topShare * 0.7f));

    static SteerConfig CommonSteer(float maxAngle)
    {
        return new SteerConfig
        {
            MaxSteerAngle = maxAngle,
            EnableSteerLimit = true,
            // full lock while parking, about a third of it at motorway speed
            SteerLimitCurve = KeyCurve.Smooth((0f, 1f), (5f, 0.95f), (15f, 0.6f), (30f, 0.33f), (50f, 0.22f)),
            SteerChangeSpeedToVelocity = KeyCurve.Smooth((0f, 80f), (10f, 120f), (30f, 180f), (90f, 220f)),
            SteerChangeSpeedFromVelocity = KeyCurve.Smooth((0f, 60f), (10f, 80f), (30f, 110f), (90f, 140f)),
            HandBrakeAngularHelpCurve = KeyCurve.Smooth((-3f, 0f), (-1.5f, 1.5f), (0f, 3f), (1.5f, 1.5f), (3f, 0f)),
            DriftResistanceCurve = KeyCurve.Smooth((-3f, -2f), (-1f, -0.8f), (0f, 0f), (1f, 0.5f), (3f, 0.8f)),
        };
    }

    public static CarSpec SedanSpec()
    {
        var s = new CarSpec
        {
            Name = SedanName,
            VehicleName = "Korvaline Avena",
            Paint = new Color(0.16f, 0.28f, 0.52f),
            Mass = 1400f,
            CenterOfMass = new Vector3(0f, 0.48f, 0.15f),
            WheelRadius = 0.33f,
            WheelWidth = 0.22f,
            Track = 1.56f,
            Drive = DriveLayout.FrontWheelDrive,
            FrontBrakeTorque = 1700f,
            RearBrakeTorque = 900f,
            Spring = 38000f,
            Damper = 4200f,
            AntiRoll = 0.7f,
        };
        s.Shape = new BodyShape { Length = 4.7f, Width = 1.82f, FrontAxleZ = 1.38f, RearAxleZ = -1.34f, WheelRadius = s.WheelRadius };
        s.Engine = new EngineConfig
        {
            // with traction control that holds the tyres at their grip the launch needs less than it did: 0–100 in about 9.3 s
            MaxMotorTorque = 232f,
            MotorTorqueFromRpmCurve = TorqueCurve(4f, 0.55f, 0.75f),
            PartThrottleShiftRPM = 2200f,
        };
        s.Gearbox = new GearboxConfig { GearsRatio = new[] { 3.5f, 2.05f, 1.4f, 1.05f, 0.83f, 0.68f }, MainRatio = 3.9f, ReversGearRatio = 3.3f, AutomaticGearBox = true, ReverseSpeedLimit = 38f / 3.6f };
        s.Steer = CommonSteer(32f);
        s.Steer.ABS = 1f;
        s.Steer.TCS = 1f;
        s.Steer.DriftLimitAngle = 60f;
        return s;
    }

    public static CarSpec SportsSpec()
    {
        var s = new CarSpec
        {
            Name = SportsCarName,
            VehicleName = "Korvaline Strale",
            Sound = EngineCharacter.Sports,
            Paint = new Color(0.72f, 0.06f, 0.05f),
            Mass = 1320f,
            CenterOfMass = new Vector3(0f, 0.38f, -0.05f),
            WheelRadius = 0.34f,
            WheelWidth = 0.27f,
            Track = 1.62f,
            Drive = DriveLayout.RearWheelDrive,
            FrontBrakeTorque = 1750f,
            RearBrakeTorque = 950f,
            SuspensionDistance = 0.14f,
            Spring = 60000f,
            Damper = 6000f,
            AntiRoll = 1.1f,
            // the rear wing: about a tenth of the car's weight at 180 km/h, a little behind the centre
            Downforce = 2400f,
            DownforcePoint = new Vector3(0f, 0.9f, -0.35f),
            // low rolling drag, and air drag that holds it below 290 km/h in top gear, short of the limiter
            Drag = 0.014f,
            AirDrag = 0.39f,
        };
        s.Shape = new BodyShape
        {
            Length = 4.45f, Width = 1.92f, Clearance = 0.22f, HoodHeight = 0.8f, TrunkHeight = 0.86f, EndRadius = 0.5f,
            FrontAxleZ = 1.32f, RearAxleZ = -1.28f, WheelRadius = s.WheelRadius,
            CabinFrontZ = 0.75f, RoofFrontZ = -0.15f, RoofRearZ = -0.75f, CabinRearZ = -1.6f, RoofHeight = 1.22f, RoofTaper = 0.72f, CabinWidth = 0.88f,
        };
        s.Engine = new EngineConfig
        {
            MaxMotorTorque = 420f,
            MotorTorqueFromRpmCurve = TorqueCurve(4.8f, 0.5f, 0.85f),
            MaxRPM = 7800f,
            CutOffRPM = 7600f,
            TargetCutOffRPM = 7200f,
            RPMToNextGear = 7300f,
            EnableTurbo = true,
            TurboAdditionalTorque = 0.3f,
            EnableBoost = true,
            BoostAmount = 4f,
            BoostAdditionalPower = 0.6f,
            ProbabilityBackfire = 0.35f,
            // a sporting box: it holds the revs at any throttle, and a wider margin keeps the extra air drag from
            // pulling it back down a gear straight after an up-shift
            RPMToPrevGearDiff = 900f,
        };
        s.Gearbox = new GearboxConfig { GearsRatio = new[] { 3.2f, 2.1f, 1.55f, 1.2f, 0.98f, 0.82f }, MainRatio = 3.7f, ReversGearRatio = 3.0f, ChangeUpGearTime = 0.2f, ChangeDownGearTime = 0.15f, ReverseSpeedLimit = 40f / 3.6f };
        s.Steer = CommonSteer(30f);
        s.Steer.ABS = 0.8f;
        s.Steer.DriftLimitAngle = 0f;
        return s;
    }

    public static CarSpec PickupSpec()
    {
        var s = new CarSpec
        {
            Name = PickupName,
            VehicleName = "Korvaline Tarla",
            Sound = EngineCharacter.Pickup,
            Paint = new Color(0.86f, 0.86f, 0.84f),
            Mass = 2300f,
            CenterOfMass = new Vector3(0f, 0.62f, 0.25f),
            WheelRadius = 0.4f,
            WheelWidth = 0.27f,
            WheelMass = 30f,
            Track = 1.72f,
            Drive = DriveLayout.AllWheelDrive,
            FrontBrakeTorque = 3400f,
            RearBrakeTorque = 1800f,
            SuspensionDistance = 0.26f,
            Spring = 62000f,
            Damper = 7000f,
            AntiRoll = 0.8f,
            Hitch = new Vector3(0f, 0.55f, -2.95f),
        };
        s.Shape = new BodyShape
        {
            Length = 5.5f, Width = 1.98f, Clearance = 0.42f, HoodHeight = 1.25f, TrunkHeight = 1.2f, EndRadius = 0.35f,
            FrontAxleZ = 1.75f, RearAxleZ = -1.65f, WheelRadius = s.WheelRadius,
            CabinFrontZ = 1.05f, RoofFrontZ = 0.45f, RoofRearZ = -0.55f, CabinRearZ = -0.62f, RoofHeight = 1.92f, RoofTaper = 0.86f, CabinWidth = 0.94f,
        };
        s.Engine = new EngineConfig
        {
            MaxMotorTorque = 350f,
            MotorTorqueFromRpmCurve = TorqueCurve(3f, 0.7f, 0.6f),
            MaxRPM = 5600f,
            CutOffRPM = 5400f,
            TargetCutOffRPM = 5000f,
            RPMToNextGear = 5000f,
            RPMToPrevGearDiff = 600f,
            PartThrottleShiftRPM = 2000f,
        };
        s.Gearbox = new GearboxConfig { GearsRatio = new[] { 3.8f, 2.3f, 1.5f, 1.1f, 0.85f }, MainRatio = 3.9f, ReversGearRatio = 3.6f, ReverseSpeedLimit = 35f / 3.6f };
        s.Steer = CommonSteer(34f);
        s.Steer.ABS = 1f;
        s.Steer.TCS = 0.6f;
        s.Steer.DriftLimitAngle = 45f;
        return s;
    }

    // ---- building ----

    static Material Paint(CarSpec s) => new("Paint " + s.Name, s.Paint) { Smoothness = 0.75f, Metallic = 0.4f };
    static readonly Color GlassTint = new(0.1f, 0.14f, 0.2f, 0.88f);

    public static SceneObject Build(CarSpec s) => Wire(Assemble(s)).Root;

    /// <summary>Builds the car's hierarchy and records its parts; nothing is wired to them yet (see <see cref="Wire"/>).</summary>
    public static VehicleParts Assemble(CarSpec s)
    {
        var root = SceneObject.CreateTemplate(s.Name);
        var parts = new VehicleParts(root) { Sound = s.Sound };
        root.Tag = "Car";
        var shape = s.Shape;

        var body = root.AddComponent<RigidBody>();
        body.Mass = s.Mass;
        body.Drag = s.Drag;
        body.AngularDrag = 0.1f;

        // Collision: the lower body and the cabin as two boxes.
        var lower = root.AddComponent<BoxCollider>();
        float lowerBottom = shape.Clearance + 0.05f, lowerTop = MathF.Max(shape.HoodHeight, shape.TrunkHeight);
        lower.Size = new Vector3(shape.Width * 0.98f, lowerTop - lowerBottom, shape.Length * 0.97f);
        lower.Center = new Vector3(0f, (lowerTop + lowerBottom) * 0.5f, 0f);
        var cabinBox = root.AddComponent<BoxCollider>();
        float cabinBottom = lowerTop - 0.05f;
        cabinBox.Size = new Vector3(shape.Width * shape.CabinWidth * 0.9f, shape.RoofHeight - cabinBottom, shape.RoofFrontZ - shape.RoofRearZ + 0.5f);
        cabinBox.Center = new Vector3(0f, (shape.RoofHeight + cabinBottom) * 0.5f, (shape.RoofFrontZ + shape.RoofRearZ) * 0.5f);

        var car = root.AddComponent<CarController>();
        car.VehicleName = s.VehicleName;
        car.Engine = s.Engine;
        car.Gearbox = s.Gearbox;
        car.Steer = s.Steer;
        car.StartEngineDellay = 0.5f;

        var com = Child("COM", root.Transform, s.CenterOfMass);
        car.COM = com.Transform;

        var paint = Paint(s);
        var bodyObject = Child("Body", root.Transform, Vector3.Zero);
        var bodyRenderer = bodyObject.AddMeshRenderer(CarMeshes.Body(shape), paint);
        parts.Body = bodyObject;
        parts.Cabin = Child("Cabin", root.Transform, Vector3.Zero);
        parts.Cabin.AddMeshRenderer(CarMeshes.Cabin(shape), paint);
        car.BaseViews = new[] { bodyRenderer };

        // Tinted from outside; from the driver's seat the panes' backs are not drawn, so the view out stays clear.
        var glass = new Material("Glass", GlassTint) { Transparent = true, Smoothness = 0.95f };
        var (front, rear, left, right) = CarMeshes.Glass(shape);
        foreach (var (pane, kind) in new[] { (front, GlassKind.Windscreen), (rear, GlassKind.RearWindow), (left, GlassKind.SideWindow), (right, GlassKind.SideWindow) })
        {
            var o = Child(pane.Name, root.Transform, Vector3.Zero);
            o.AddMeshRenderer(pane, glass);
            parts.Glass.Add(new GlassPart(o, kind));
        }

        AddLamps(parts, s);

        // the cabin: interior, steering wheel, dials and the driver's eye
        parts.SteeringWheel = CarInterior.Attach(root.Transform, shape, car);
        car.SteerWheelMaxAngle = 450f;

        var engine = Child("EngineBlock", root.Transform, new Vector3(0f, shape.HoodHeight - 0.35f, shape.Length * 0.5f - 0.75f));
        var engineDamage = engine.AddComponent<DamageableObject>();
        engineDamage.Health = 100f;
        car.EngineDamageableObject = engineDamage;
        parts.EngineBlock = engine;

        if (s.Hitch is { } hitch)
        {
            var h = Child("TrailerHitch", root.Transform, hitch);
            h.AddMeshRenderer(Primitives.Sphere(0.05f, 12, 6), new Material("Hitch", new Color(0.2f, 0.2f, 0.2f)) { Metallic = 0.8f });
            car.TrailerConnectorPosition = h.Transform;
            parts.Hitch = h;
        }

        if (s.Downforce > 0f || s.AirDrag > 0f)
        {
            var aero = Child("Aero", root.Transform, s.DownforcePoint).AddComponent<AerodynamicForce>();
            aero.MaxUpForce = -s.Downforce;
            aero.MaxSpeed = s.DownforceFullSpeed;
            aero.AirDrag = s.AirDrag;
        }

        var wheels = new Wheel[4];
        float halfTrack = s.Track * 0.5f;
        wheels[0] = BuildWheel(root, s, "FL", new Vector3(-halfTrack, 0f, shape.FrontAxleZ), front: true);
        wheels[1] = BuildWheel(root, s, "FR", new Vector3(halfTrack, 0f, shape.FrontAxleZ), front: true);
        wheels[2] = BuildWheel(root, s, "RL", new Vector3(-halfTrack, 0f, shape.RearAxleZ), front: false);
        wheels[3] = BuildWheel(root, s, "RR", new Vector3(halfTrack, 0f, shape.RearAxleZ), front: false);
        wheels[0].AntiRollWheel = wheels[1]; wheels[1].AntiRollWheel = wheels[0];
        wheels[2].AntiRollWheel = wheels[3]; wheels[3].AntiRollWheel = wheels[2];
        car.Wheels = wheels;
        parts.Wheels.AddRange(wheels);
        return parts;
    }

    /// <summary>Hands the recorded parts to every step that wires them: sounds, lights, damage, effects, towing.</summary>
    public static VehicleParts Wire(VehicleParts parts)
    {
        VehicleSounds.Attach(parts.Root, parts.Sound);
        CarLightingSetup.Attach(parts.Root, parts.Lamps);
        DamageSetup.Attach(parts);
        Effects.VehicleEffects.Attach(parts.Root, parts.EngineBlock);
        TrailerTemplates.AttachCarSide(parts.Root);
        return parts;
    }

    static SceneObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var o = SceneObject.CreateTemplate(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    static void AddLamps(VehicleParts parts, CarSpec s)
    {
        var root = parts.Root;
        var shape = s.Shape;
        float h = shape.Length * 0.5f;
        var head = new Material("Lamp Head", new Color(0.95f, 0.95f, 0.9f)) { EmissionColor = new Color(0.6f, 0.6f, 0.55f), Smoothness = 0.9f };
        var brake = new Material("Lamp Brake", new Color(0.6f, 0.02f, 0.02f)) { EmissionColor = new Color(0.25f, 0f, 0f), Smoothness = 0.9f };
        var reverse = new Material("Lamp Reverse", new Color(0.85f, 0.85f, 0.85f)) { Smoothness = 0.9f };
        var turn = new Material("Lamp Turn", new Color(0.95f, 0.5f, 0.05f)) { Smoothness = 0.9f };
        foreach (int side in new[] { -1, 1 })
        {
            string sideName = side < 0 ? "Left" : "Right";
            var partSide = side < 0 ? PartSide.Left : PartSide.Right;
            void Lamp(string name, LampKind kind, Vector3 position, Vector3 size, Material material)
                => parts.Lamps.Add(new LampPart(LampObject(root, name, position, size, material), kind, partSide));
            float x = side * shape.Width * 0.33f;
            float zf = FaceZ(shape, x, +1), zr = FaceZ(shape, x, -1);
            float yf = shape.TopAt(h) - 0.14f, yr = shape.TopAt(-h) - 0.14f;
            Lamp("Lamp_Head" + sideName, LampKind.Head, new Vector3(x, yf, zf), new Vector3(0.34f, 0.12f, 0.06f), head);
            Lamp("Lamp_Brake" + sideName, LampKind.Brake, new Vector3(x, yr, zr), new Vector3(0.3f, 0.1f, 0.06f), brake);
            Lamp("Lamp_Reverse" + sideName, LampKind.Reverse, new Vector3(x * 0.55f, yr - 0.02f, FaceZ(shape, x * 0.55f, -1)), new Vector3(0.12f, 0.07f, 0.05f), reverse);
            float xt = side * shape.Width * 0.44f;
            Lamp("Lamp_TurnFront" + sideName, LampKind.FrontIndicator, new Vector3(xt, yf, FaceZ(shape, xt, +1)), new Vector3(0.1f, 0.08f, 0.06f), turn);
            Lamp("Lamp_TurnRear" + sideName, LampKind.RearIndicator, new Vector3(xt, yr, FaceZ(shape, xt, -1)), new Vector3(0.1f, 0.08f, 0.06f), turn);
        }
    }

    /// <summary>A lamp's lens: a child of the root with its own mesh.</summary>
    internal static SceneObject LampObject(SceneObject root, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = Child(name, root.Transform, position);
        o.AddMeshRenderer(CarMeshes.Lamp(name, size), material);
        return o;
    }

    /// <summary>The z of the nose (+1) or tail (−1) surface at lateral offset x.</summary>
    static float FaceZ(BodyShape shape, float x, int end)
    {
        float lo = 0f, hi = shape.Length * 0.5f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (shape.HalfWidthAt(mid * end) > MathF.Abs(x)) lo = mid; else hi = mid;
        }
        return lo * end;
    }

    static Wheel BuildWheel(SceneObject root, CarSpec s, string id, Vector3 axle, bool front)
    {
        // The wheel object sits at the top of the suspension travel, above the wheel centre at rest.
        float restOffset = s.SuspensionDistance * 0.5f;
        var o = Child("Wheel_" + id, root.Transform, new Vector3(axle.X, s.WheelRadius + restOffset, axle.Z));
        var wc = o.AddComponent<WheelCollider>();
        ConfigurePhysicsWheel(wc, s, front);

        var wheel = o.AddComponent<Wheel>();
        bool driven = s.Drive == DriveLayout.AllWheelDrive || (front ? s.Drive == DriveLayout.FrontWheelDrive : s.Drive == DriveLayout.RearWheelDrive);
        wheel.DriveWheel = driven;
        wheel.SteerPercent = front ? 1f : 0f;
        wheel.MaxBrakeTorque = front ? s.FrontBrakeTorque : s.RearBrakeTorque;
        wheel.BrakeSpeed = s.BrakeSpeed;
        wheel.HandBrakeWheel = !front;
        wheel.AntiRollBar = s.AntiRoll;
        wheel.MaxSuspensionWheelAngle = s.Drive == DriveLayout.AllWheelDrive && !front ? 3f : 5f;
        wheel.DependentSuspension = s.Drive == DriveLayout.AllWheelDrive && !front;
        wheel.Health = 100f;

        var view = Child("WheelView_" + id, o.Transform, new Vector3(0f, -restOffset, 0f));
        var outward = axle.X < 0f ? Mathx.AngleAxis(180f, Vector3.UnitY) : Quaternion.Identity;
        var tyreMaterial = new Material("Tyre", new Color(0.07f, 0.07f, 0.075f)) { Smoothness = 0.1f };
        var rimMaterial = new Material("Rim", new Color(0.72f, 0.73f, 0.76f)) { Smoothness = 0.8f, Metallic = 0.9f };
        var tyre = Child("Tyre_" + id, view.Transform, Vector3.Zero);
        tyre.Transform.LocalRotation = outward;
        var tyreMesh = CarMeshes.Tyre(s.WheelRadius, s.WheelWidth);
        tyre.AddMeshRenderer(tyreMesh, tyreMaterial);
        var rim = Child("Rim_" + id, view.Transform, Vector3.Zero);
        rim.Transform.LocalRotation = outward;
        rim.AddMeshRenderer(CarMeshes.Rim(s.WheelRadius, s.WheelWidth), rimMaterial);
        // the collider a dead wheel rolls on once it has come off
        var loose = view.AddComponent<MeshCollider>();
        loose.Convex = true;
        loose.Mesh = tyreMesh;
        loose.Enabled = false;
        wheel.WheelView = view.Transform;

        var hub = Child("Hub_" + id, o.Transform, new Vector3(0f, -restOffset, 0f));
        hub.Transform.LocalRotation = outward;
        hub.AddMeshRenderer(CarMeshes.Hub(s.WheelRadius), new Material("Disc", new Color(0.35f, 0.35f, 0.37f)) { Metallic = 0.7f }, new Material("Calliper", new Color(0.6f, 0.1f, 0.08f)));
        wheel.WheelHub = hub.Transform;
        return wheel;
    }

    /// <summary>Suspension, friction curves and mass of one physics wheel.</summary>
    static void ConfigurePhysicsWheel(WheelCollider wc, CarSpec s, bool front)
    {
        wc.Radius = s.WheelRadius;
        wc.Mass = s.WheelMass;
        wc.SuspensionDistance = s.SuspensionDistance;
        wc.SuspensionSpring = new SuspensionSpring { Spring = s.Spring, Damper = s.Damper, TargetPosition = 0.5f };
        float grip = front ? 1f : s.RearGrip;
        wc.ForwardFriction = new WheelFrictionCurve
        {
            ExtremumSlip = s.ForwardExtremumSlip, ExtremumValue = s.ForwardExtremumValue * grip,
            AsymptoteSlip = s.ForwardAsymptoteSlip, AsymptoteValue = s.ForwardAsymptoteValue * grip, Stiffness = 1f,
        };
        wc.SidewaysFriction = new WheelFrictionCurve
        {
            ExtremumSlip = s.SideExtremumSlip, ExtremumValue = s.SideExtremumValue * grip,
            AsymptoteSlip = s.SideAsymptoteSlip, AsymptoteValue = s.SideAsymptoteValue * grip, Stiffness = 1f,
        };
    }
}
