/*
 * Checks the aerodynamic force, the centre-of-mass component and the trailer masks of the vehicle
 * templates. The force tests share a helper that builds a weightless vehicle in mid-air with the
 * force on a child object, give its body a velocity, step the host and read LastForce. Components
 * missing what they depend on are expected to log an error and remove themselves within two
 * frames.
 */
using System.Numerics;
using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Trailer;

public class AeroAndComTests
{
    /// <summary>
    /// Gravity is off and the body hangs 50 m up, so neither weight nor ground contact mixes with
    /// the force under test. The force sits on a child object because its own rotation sets the
    /// push direction. COM is assigned before the controller is added.
    /// </summary>
    static (VehicleController vehicle, AerodynamicForce aero) Body(TestHost t, Quaternion aeroRotation)
    {
        GameContent.Register(t.Host);
        var o = new SceneObject("Body");
        o.Transform.Position = new Vector3(0f, 50f, 0f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        o.AddComponent<BoxCollider>();
        o.AddMeshRenderer(Primitives.Box(Vector3.One), new Material("m", new Color(1f, 1f, 1f)));
        var com = new SceneObject("COM", o.Transform);
        var v = new VehicleController { COM = com.Transform };
        o.AddComponent(v);
        var aeroObject = new SceneObject("Aero", o.Transform);
        aeroObject.Transform.LocalRotation = aeroRotation;
        var aero = aeroObject.AddComponent<AerodynamicForce>();
        return (v, aero);
    }

    /// <summary>
    /// With the component's default maximum the force is 10 per unit of speed up to 1000: 50 gives
    /// 500, 100 gives 1000, and 180 stays at 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 500f)]
    [InlineData(100f, 1000f)]
    [InlineData(180f, 1000f)]
    public void Downforce_grows_with_speed_to_the_maximum_along_the_local_down_axis(float speed, float expected)
    {
        using var t = new TestHost();
        // the force follows the object's own axes: a part rolled 90° pushes sideways
        var roll = Mathx.AngleAxis(90f, Vector3.UnitZ);
        var (v, aero) = Body(t, roll);
        t.Frame(0.02f);
        v.RB.Velocity = new Vector3(0f, 0f, speed);
        t.Frame(0.02f);
        t.Frame(0.02f);
        Assert.Equal(speed, v.CurrentSpeed, 1);
        // A quarter turn about Z takes the down axis onto the X axis.
        var expectedDir = Vector3.Transform(-Vector3.UnitY, roll);
        Assert.Equal(expected, aero.LastForce.Length(), 0);
        // At zero speed there is no direction to compare; normalising a zero vector would give
        // NaN.
        if (expected > 0f) Assert.True(Vector3.Dot(Vector3.Normalize(aero.LastForce), expectedDir) > 0.9999f);
    }

    [Fact]
    public void Forward_force_adds_drag_or_push_along_local_forward()
    {
        using var t = new TestHost();
        var (v, aero) = Body(t, Quaternion.Identity);
        aero.MaxUpForce = 0f;
        aero.MaxForvardForce = -400f;
        t.Frame(0.02f);
        v.RB.Velocity = new Vector3(0f, 0f, 25f);
        t.Frame(0.02f);
        // A quarter of the default full speed gives a quarter of the force: 25 / 100 × -400 =
        // -100. Rounding to whole units absorbs the little speed lost to drag.
        Assert.Equal(new Vector3(0f, 0f, -100f).Z, aero.LastForce.Z, 0);
        Assert.True(v.RB.Velocity.Z < 25f);
    }

    [Fact]
    public void Aero_without_vehicle_logs_and_removes_itself()
    {
        using var t = new TestHost();
        var o = new SceneObject("Loose");
        var aero = o.AddComponent<AerodynamicForce>();
        t.Frame(0.02f);
        t.Frame(0.02f);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "VehicleController not found"));
        Assert.False(aero.IsAlive);
    }

    [Fact]
    public void SetCOMRB_places_the_centre_of_mass_or_logs_without_a_body()
    {
        using var t = new TestHost();
        var o = new SceneObject("Crate");
        var rb = o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>();
        // The offset is set before the first frame, when the component has yet to apply it.
        o.AddComponent<SetCOMRB>().ComPos = new Vector3(0.1f, -0.3f, 0.2f);
        var bare = new SceneObject("Bare");
        var c = bare.AddComponent<SetCOMRB>();
        t.Frame(0.02f);
        t.Frame(0.02f);
        Assert.Equal(new Vector3(0.1f, -0.3f, 0.2f), rb.CenterOfMass);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "[Bare.SetCOMRB] Without Rigidbody"));
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void Only_the_pickup_answers_hitch_zones()
    {
        foreach (var template in VehicleTemplates.All)
        {
            var car = template.GetComponent<CarController>()!;
            bool tows = car.TrailerConnectorPosition != null;
            // The mask must be set exactly when a connector exists, so a template without one may
            // not react to hitch zones.
            Assert.Equal(tows ? TrailerTemplates.HitchZoneMask : 0, car.TrailerConnectorMask);
        }
        // Keeps the loop from passing with no towing template at all.
        Assert.NotNull(VehicleTemplates.Pickup().GetComponent<CarController>()!.TrailerConnectorPosition);
    }
}
