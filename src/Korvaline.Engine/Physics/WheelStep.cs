using System.Numerics;
using Jitter2.LinearMath;

namespace Korvaline.Engine;

/// <summary>
/// The wheel step of a <see cref="PhysicsWorld"/>: per body with wheels, suspension from one ray per wheel, then the
/// tyre model in sub-steps that share the body's velocity (each wheel sees the others' impulses at once), then the
/// body's velocity is written back before the Jitter step. It also keeps the wheels that have no body yet.
/// </summary>
internal sealed class WheelStep
{
    readonly PhysicsWorld _world;
    readonly List<WheelCollider> _looseWheels = new();
    readonly List<WheelCollider> _wheelScratch = new();

    /// <summary>Below this tyre speed (m/s) the tyre holds like static friction, up to the curve's peak grip.</summary>
    const float HoldSpeed = 0.25f;
    /// <summary>Speed range over which the hold fades into the pure curve.</summary>
    const float HoldBlend = 1.5f;
    /// <summary>Smallest speed the slips are divided by (keeps them sane near standstill), m/s.</summary>
    const float SlipSpeedFloor = 0.5f;
    /// <summary>How far above the top of its travel a wheel's suspension ray starts, m.</summary>
    const float SuspensionProbeLift = 0.3f;
    /// <summary>Largest slip rate (per second) a tyre sub-step is given, times its length: the resolution of the tyre model.</summary>
    const float SlipRatePerSubstep = 8f;
    /// <summary>Wheels whose tops lie this close along the body (m) share an axle.</summary>
    const float AxleTolerance = 0.1f;
    /// <summary>
    /// Fewest tyre sub-steps per physics step: one for tyres on the move, two when one holds like static friction
    /// (slower than <see cref="HoldSpeed"/> + <see cref="HoldBlend"/>), which a single pass over the axles cannot balance.
    /// </summary>
    const int MinSubsteps = 1, MinSubstepsHolding = 2;
    /// <summary>Seconds a vehicle must stand still before it is put to sleep.</summary>
    const float ParkedSleepTime = 2f;

    public WheelStep(PhysicsWorld world) => _world = world;

    /// <summary>Wheels waiting for a body to carry them.</summary>
    public int LooseCount => _looseWheels.Count;

    public void Add(WheelCollider w)
    {
        if (w.Registered) return;
        w.World = _world;
        w.Registered = true;
        _looseWheels.Add(w);
    }

    public void Remove(WheelCollider w)
    {
        if (!w.Registered) return;
        w.Registered = false;
        if (w.Body != null)
        {
            w.Body.Wheels.Remove(w);
            if (w.Body.Wheels.Count == 0 && w.Body.JBody != null) w.Body.JBody.DeactivationTime = PhysicsWorld.BodySleepTime;
            w.Body = null;
        }
        else _looseWheels.Remove(w);
        w.GroundBody = null;
    }

    public void OnBodyAdded(RigidBody rb)
    {
        // Wheels below the new body leave any outer body and attach again at the next wheel step.
        _wheelScratch.Clear();
        rb.Object.GetComponentsInChildren(_wheelScratch);
        for (int i = 0; i < _wheelScratch.Count; i++)
        {
            var w = _wheelScratch[i];
            if (!w.Registered || w.World != _world || w.Body == null) continue;
            w.Body.Wheels.Remove(w);
            if (w.Body.Wheels.Count == 0 && w.Body.JBody != null) w.Body.JBody.DeactivationTime = PhysicsWorld.BodySleepTime;
            w.Body = null;
            _looseWheels.Add(w);
        }
        _wheelScratch.Clear();
    }

    public void OnBodyRemoving(RigidBody rb)
    {
        for (int i = 0; i < rb.Wheels.Count; i++) { rb.Wheels[i].Body = null; rb.Wheels[i].Grounded = false; _looseWheels.Add(rb.Wheels[i]); }
        rb.Wheels.Clear();
    }

    void ResolveLooseWheels()
    {
        for (int i = _looseWheels.Count - 1; i >= 0; i--)
        {
            var w = _looseWheels[i];
            if (!w.Registered) { _looseWheels.RemoveAt(i); continue; }
            RigidBody? body = null;
            for (var t = w.Transform; t != null && body == null; t = t.Parent)
            {
                var rb = t.Object.GetComponent<RigidBody>();
                if (rb != null && rb.JBody != null && rb.World == _world) body = rb;
            }
            if (body == null) continue;
            _looseWheels.RemoveAt(i);
            w.Body = body;
            // Creation order keeps the wheel step deterministic whatever order the wheels were enabled in.
            int at = body.Wheels.Count;
            while (at > 0 && body.Wheels[at - 1].CreationOrder > w.CreationOrder) at--;
            body.Wheels.Insert(at, w);
            // Jitter would put a still vehicle to sleep with its wheels spinning; the wheel step decides instead.
            body.JBody!.DeactivationTime = TimeSpan.FromDays(1);
        }
    }

    /// <summary>
    /// Before gravity and forces: a sleeping vehicle that is driven, has a spinning wheel or stands on a moving body
    /// wakes now, so that this step gives it its gravity, forces and whole wheel step together.
    /// </summary>
    public void WakeVehicles(List<RigidBody> bodies)
    {
        if (_looseWheels.Count > 0) ResolveLooseWheels();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Wheels.Count == 0 || b.IsKinematic || b.Awake) continue;
            var wheels = b.Wheels;
            bool wake = false;
            for (int k = 0; k < wheels.Count; k++)
                wake |= wheels[k].MotorTorque != 0f || MathF.Abs(wheels[k].Omega) > 0.2f || wheels[k].GroundBody is { Awake: true };
            if (wake) b.RequestWake();
        }
    }

    /// <summary>The wheel step of every wheeled body in <paramref name="bodies"/>, in their order.</summary>
    public void Step(List<RigidBody> bodies, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Wheels.Count > 0) StepVehicle(b, dt);
        }
    }

    void StepVehicle(RigidBody b, float dt)
    {
        var jb = b.JBody!;
        var wheels = b.Wheels;
        // Asleep: the suspension and tyres rest with the body (see WakeVehicles).
        if (!b.IsKinematic && !b.Awake) return;
        bool dynamic = !b.IsKinematic;
        var v = jb.Velocity.ToV();
        var w = jb.AngularVelocity.ToV();
        var com = jb.Position.ToV();
        var invI = jb.Data.InverseInertiaWorld;
        float invM = dynamic ? 1f / b.Mass : 0f;
        var bodyRot = jb.Orientation.ToQ();
        var inv = Quaternion.Conjugate(bodyRot);
        for (int i = 0; i < wheels.Count; i++)
        {
            var wl = wheels[i];
            wl.TopWorld = wl.Transform.TransformPoint(wl.Center);
            wl.TopLocal = Vector3.Transform(wl.TopWorld - com, inv);
        }
        ComputeSprungMasses(b);

        // ---- suspension ----
        for (int i = 0; i < wheels.Count; i++)
        {
            var wl = wheels[i];
            var t = wl.Transform;
            var rot = t.Rotation;
            // the wheel's axes, and its rolling and side directions steered about its up axis
            var m = Matrix4x4.CreateFromQuaternion(rot);
            var rightAxis = new Vector3(m.M11, m.M12, m.M13);
            var up = new Vector3(m.M21, m.M22, m.M23);
            var fwdAxis = new Vector3(m.M31, m.M32, m.M33);
            if (wl.SteerAngle != wl.SteerCosSinAngle)
            {
                float a = wl.SteerAngle * (MathF.PI / 180f);
                wl.SteerCos = MathF.Cos(a); wl.SteerSin = MathF.Sin(a); wl.SteerCosSinAngle = wl.SteerAngle;
            }
            var fwdRaw = fwdAxis * wl.SteerCos + rightAxis * wl.SteerSin;
            var rightRaw = rightAxis * wl.SteerCos - fwdAxis * wl.SteerSin;
            var top = wl.TopWorld;
            float D = wl.SuspensionDistance, r = wl.Radius;
            wl.GroundImpulse = Vector3.Zero;
            wl.GroundBody = null;
            wl.GroundVelocity = Vector3.Zero;
            int mask = unchecked((int)_world.CollidesWith(wl.Object.Layer));
            // The ray starts a little above the top of the travel: a top pushed into the ground still finds it (fully
            // compressed) and lifts the body out, while a collider the ray starts inside, such as a post or trunk a
            // crash has pushed round the wheel, is no ground at all (a ray skips what it starts in).
            if (!_world.SuspensionRay(top + up * SuspensionProbeLift, -up, fwdRaw, rightRaw, D + r + SuspensionProbeLift, mask, b, out var hit))
            {
                wl.Grounded = false; wl.CompressionValue = 0f; wl.Load = 0f; wl.Hit = default;
                continue;
            }
            float c = Math.Clamp(D + r + SuspensionProbeLift - hit.Distance, 0f, D);
            var n = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            var fwd = JitterMath.SafeNormalize(fwdRaw - n * Vector3.Dot(fwdRaw, n), fwdRaw);
            var side = rightRaw - n * Vector3.Dot(rightRaw, n);
            side = JitterMath.SafeNormalize(side - fwd * Vector3.Dot(side, fwd), rightRaw);
            var app = hit.Point + up * wl.ForceAppPointDistance;
            var ground = hit.Collider!.AttachedRigidbody;
            var vGround = ground != null ? ground.GetPointVelocity(hit.Point) : Vector3.Zero;

            // Damping from the velocity at the start of the step, before gravity was added to it. The compression
            // rate is the approach to the ground along its normal: along the suspension axis instead, a pitched
            // body moving fast would read its travel over the road as the spring opening or closing.
            var vTop0 = b.State.StartVelocity + Vector3.Cross(b.State.StartAngular, top - com);
            float cdot = -Vector3.Dot(vTop0 - vGround, n) / MathF.Max(Vector3.Dot(up, n), 0.2f);
            var spring = wl.SuspensionSpring;
            float preload = wl.Sprung * MathF.Max(0f, -Vector3.Dot(_world.Gravity, up));
            float load = preload + spring.Spring * (c - spring.TargetPosition * D) + spring.Damper * cdot;
            load = MathF.Max(0f, load);

            wl.Grounded = true;
            wl.CompressionValue = c;
            wl.Load = load;
            wl.ContactPoint = hit.Point; wl.AppPoint = app; wl.Fwd = fwd; wl.Side = side; wl.Up = up;
            wl.Hit.Collider = hit.Collider; wl.Hit.Point = hit.Point; wl.Hit.Normal = n;
            wl.Hit.ForwardDir = fwd; wl.Hit.SidewaysDir = side; wl.Hit.Force = load;
            wl.GroundVelocity = vGround;
            if (ground != null && !ground.IsKinematic && ground != b) wl.GroundBody = ground;
            var ra = app - com;
            if (dynamic)
            {
                var j = up * (load * dt);
                v += j * invM;
                w += JitterMath.Mul(invI, Vector3.Cross(ra, j));
                wl.GroundImpulse -= j;
                var af = Vector3.Cross(ra, fwd); float kf = invM + Vector3.Dot(af, JitterMath.Mul(invI, af));
                var asd = Vector3.Cross(ra, side); float ks = invM + Vector3.Dot(asd, JitterMath.Mul(invI, asd));
                wl.MassFwd = kf > 1e-12f ? 1f / kf : 0f;
                wl.MassSide = ks > 1e-12f ? 1f / ks : 0f;
            }
            else wl.MassFwd = wl.MassSide = 0f;
        }

        // ---- tyres and wheel spin, in sub-steps ----
        // What stays fixed through the step is worked out once per wheel: lever arms, the body's response to a push
        // along the tyre's axes, the ground's speed along them, the curves and their grip peaks.
        float stiffest = 0f;
        bool holding = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wl = wheels[i];
            if (!wl.Grounded || wl.Load <= 0f || !dynamic) continue;
            var ra = wl.AppPoint - com;
            wl.RaFwd = Vector3.Cross(ra, wl.Fwd);
            wl.RaSide = Vector3.Cross(ra, wl.Side);
            wl.AngFwd = JitterMath.Mul(invI, wl.RaFwd);
            wl.AngSide = JitterMath.Mul(invI, wl.RaSide);
            wl.GroundFwd = Vector3.Dot(wl.GroundVelocity, wl.Fwd);
            wl.GroundSide = Vector3.Dot(wl.GroundVelocity, wl.Side);
            wl.SpinResponse = 1f / MathF.Max(wl.MassFwd, 1e-9f) + wl.Radius * wl.Radius / wl.Inertia;    // for the sub-step count
            stiffest = MathF.Max(stiffest, SlipStiffness(wl, v, w, ref holding));
        }
        // Sub-steps from how stiff the slips are (the rate at which the tyre drives them back, per second): a light
        // wheel at walking pace needs many, a car cruising few. The slip is updated implicitly, so this is a matter
        // of resolution, not of stability; the counts set on the wheels remain the most there can be.
        float speed = v.Length();
        int most = 1;
        for (int i = 0; i < wheels.Count; i++) most = Math.Max(most, wheels[i].SubstepsFor(speed));
        int steps = Math.Clamp((int)MathF.Ceiling(stiffest * dt / SlipRatePerSubstep), Math.Min(holding ? MinSubstepsHolding : MinSubsteps, most), most);
        // More than one: an even count, so that the alternating order below treats front and rear alike.
        if ((steps & 1) == 1 && steps > 1 && steps < most) steps++;
        b.State.TyreSubsteps = steps;
        float h = dt / steps;
        // Wheels across one axle (the same distance along the body) are solved together from the same state, so a
        // car braking or driving straight treats its left and right wheels exactly alike; axles go one after
        // another, in alternating order from sub-step to sub-step.
        int groups = GroupAxles(wheels);
        for (int s = 0; s < steps; s++)
        {
            for (int g = 0; g < groups; g++)
            {
                int group = (s & 1) == 0 ? g : groups - 1 - g;
                int first = _axleStart[group], end = _axleStart[group + 1];
                for (int n = first; n < end; n++) TyreSubstep(wheels[n], v, w, h, dynamic, com, end - first);
                for (int n = first; n < end; n++)
                {
                    var wl = wheels[n];
                    if (wl.PendingFwd == 0f && wl.PendingSide == 0f) continue;
                    v += (wl.Fwd * wl.PendingFwd + wl.Side * wl.PendingSide) * invM;
                    w += wl.AngFwd * wl.PendingFwd + wl.AngSide * wl.PendingSide;
                    wl.TyreImpulseFwd += wl.PendingFwd;
                    wl.TyreImpulseSide += wl.PendingSide;
                }
            }
        }
        // The slips the step ends with (the wheels report these, whatever the number of sub-steps).
        for (int i = 0; i < wheels.Count; i++)
        {
            var wl = wheels[i];
            if (!wl.Grounded || wl.Load <= 0f) continue;
            var ra = wl.AppPoint - com;
            var vc = v + Vector3.Cross(w, ra) - wl.GroundVelocity;
            float vx = Vector3.Dot(vc, wl.Fwd), vy = Vector3.Dot(vc, wl.Side);
            float ground = MathF.Max(MathF.Abs(vx), MathF.Abs(wl.Omega * wl.Radius));
            wl.Hit.ForwardSlip = (wl.Omega * wl.Radius - vx) / MathF.Max(ground, SlipSpeedFloor);
            wl.Hit.SidewaysSlip = MathF.Atan2(vy, MathF.Max(MathF.Abs(vx), SlipSpeedFloor));
            wl.GroundImpulse -= wl.Fwd * wl.TyreImpulseFwd + wl.Side * wl.TyreImpulseSide;
            wl.TyreImpulseFwd = wl.TyreImpulseSide = 0f;
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            var wl = wheels[i];
            wl.SpinAngle = (wl.SpinAngle + wl.Omega * dt) % (2f * MathF.PI);
            if (wl.GroundBody != null && wl.GroundImpulse != Vector3.Zero)
                wl.GroundBody.AddForceAtPosition(wl.GroundImpulse, wl.ContactPoint, ForceMode.Impulse);
        }
        if (dynamic)
        {
            jb.Velocity = v.ToJ();
            jb.AngularVelocity = w.ToJ();
            // The wheel step writes the velocity every step, which keeps Jitter from sending the body to sleep; a
            // vehicle standing still, not driven and with still wheels for two seconds is put to sleep here.
            bool busy = false;
            for (int i = 0; i < wheels.Count; i++)
                busy |= wheels[i].MotorTorque != 0f || MathF.Abs(wheels[i].Omega) > 0.2f || wheels[i].GroundBody is { Awake: true };
            bool still = !busy && (v - b.State.StartVelocity).LengthSquared() < 1e-4f && v.LengthSquared() < 0.0025f && w.LengthSquared() < 0.0025f;
            b.State.QuietTime = still ? b.State.QuietTime + dt : 0f;
            if (b.State.QuietTime >= ParkedSleepTime)
            {
                b.State.QuietTime = 0f;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                for (int i = 0; i < wheels.Count; i++) wheels[i].Omega = 0f;
                jb.SetActivationState(false);
                b.State.WakePending = false;
            }
        }
    }

    int[] _axleStart = new int[8];

    /// <summary>Marks where each axle's run of wheels starts (wheels keep their creation order); returns the number of axles.</summary>
    int GroupAxles(List<WheelCollider> wheels)
    {
        if (_axleStart.Length < wheels.Count + 1) _axleStart = new int[wheels.Count + 1];
        int groups = 0;
        for (int i = 0; i < wheels.Count; i++)
            if (i == 0 || MathF.Abs(wheels[i].TopLocal.Z - wheels[i - 1].TopLocal.Z) > AxleTolerance) _axleStart[groups++] = i;
        _axleStart[groups] = wheels.Count;
        return groups;
    }

    /// <summary>One wheel's spin and tyre impulses for a sub-step from the body's velocity at its start; the impulses wait in the wheel to be applied with its axle's.</summary>
    void TyreSubstep(WheelCollider wl, Vector3 v, Vector3 w, float h, bool dynamic, Vector3 com, int shared)
    {
        wl.PendingFwd = wl.PendingSide = 0f;
        float I = wl.Inertia, r = wl.Radius;
        float omega = wl.Omega + wl.MotorTorque * h / I;
        float brake = wl.BrakeTorque * h;        // angular impulse the brake can give this sub-step
        bool locked = false;
        if (brake > 0f)
        {
            if (MathF.Abs(omega) * I <= brake) { brake -= MathF.Abs(omega) * I; omega = 0f; locked = true; }
            else { omega -= MathF.Sign(omega) * brake / I; brake = 0f; }
        }
        if (!wl.Grounded || wl.Load <= 0f)
        {
            wl.Omega = omega;
            return;
        }
        if (!dynamic)
        {
            wl.Omega = (Vector3.Dot(v, wl.Fwd) + Vector3.Dot(w, Vector3.Cross(wl.AppPoint - com, wl.Fwd)) - Vector3.Dot(wl.GroundVelocity, wl.Fwd)) / r;
            return;
        }
        float vx = Vector3.Dot(v, wl.Fwd) + Vector3.Dot(w, wl.RaFwd) - wl.GroundFwd;
        float vy = Vector3.Dot(v, wl.Side) + Vector3.Dot(w, wl.RaSide) - wl.GroundSide;
        float u = omega * r - vx;
        float ground = MathF.Max(MathF.Abs(vx), MathF.Abs(omega * r));
        float refY = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
        float slipY = MathF.Atan2(vy, refY);

        var fc = wl.ForwardFriction; var sc = wl.SidewaysFriction;
        float tyreSpeed = MathF.Max(ground, MathF.Abs(vy));
        float hold = 1f - Math.Clamp((tyreSpeed - HoldSpeed) / HoldBlend, 0f, 1f);
        float peakX = fc.ExtremumValue * fc.Stiffness, peakY = sc.ExtremumValue * sc.Stiffness;
        // The impulse each way is the grip of the slip it leaves behind, so a light wheel under a big torque, or a
        // tyre at walking pace, settles on its slip in any sub-step length. Across, the wheels of an axle share the
        // body's sideways motion: each takes its part of it.
        float bodyFwd = MathF.Max(wl.MassFwd, 1e-9f) / shared;
        float kx = (locked ? 0f : r * r / I) + 1f / bodyFwd;
        float q = wl.Load * h;
        float jx = SpinImpulse(u, vx, kx, bodyFwd, q, fc, hold);
        float jy = -FrictionImpulse(slipY, shared * refY / (refY * refY + vy * vy) / MathF.Max(wl.MassSide, 1e-9f), q, sc, hold);
        // Friction ellipse: the two directions share the grip.
        float ex = peakX > 0f ? jx / (q * peakX) : 0f;
        float ey = peakY > 0f ? jy / (q * peakY) : 0f;
        float e = ex * ex + ey * ey;
        if (e > 1f) { float k = 1f / MathF.Sqrt(e); jx *= k; jy *= k; }
        wl.PendingFwd = jx;
        wl.PendingSide = jy;
        // Road torque on the wheel; a locked wheel's brake soaks it up while it can.
        float road = -jx * r;
        if (locked)
        {
            if (MathF.Abs(road) <= brake) road = 0f;
            else road -= MathF.Sign(road) * brake;
        }
        wl.Omega = omega + road / I;
    }

    /// <summary>
    /// The tyre impulse along one axis (signed like <paramref name="slip"/>, reducing it) for a sub-step: the grip of
    /// the slip the impulse leaves behind, times <paramref name="q"/> (load × sub-step). <paramref name="perImpulse"/>
    /// is how much slip a unit impulse takes away; <paramref name="hold"/> blends the grip towards the peak at low speed.
    /// On the rising part of the curve (grip = a + 2cx − cx², x = slip / extremum slip) this is a quadratic solved in
    /// closed form; when even the peak cannot bring the slip back to it, a fixed-point pass on the falling part.
    /// </summary>
    static float FrictionImpulse(float slip, float perImpulse, float q, in WheelFrictionCurve curve, float hold)
    {
        float s0 = MathF.Abs(slip);
        if (!(s0 > 0f) || !(perImpulse > 0f) || !(q > 0f)) return 0f;
        float peak = curve.ExtremumValue * MathF.Max(0f, curve.Stiffness);
        float ext = MathF.Max(1e-4f, curve.ExtremumSlip);
        float a = hold * peak, c = (1f - hold) * peak;
        float e = perImpulse / ext, x0 = s0 / ext;
        float alpha = q * c * e, gamma = x0 - q * a * e;
        float x;
        if (gamma <= 0f) x = 0f;                                       // the grip cancels the slip: the tyre sticks
        else if (gamma <= alpha + 1f)
        {
            float beta = 2f * alpha + 1f;
            x = 2f * gamma / (beta + MathF.Sqrt(MathF.Max(0f, beta * beta - 4f * alpha * gamma)));
        }
        else
        {
            float mu = curve.Evaluate(s0) * (1f - hold) + peak * hold;
            float s1 = MathF.Max(ext, s0 - perImpulse * q * mu);
            mu = curve.Evaluate(s1) * (1f - hold) + peak * hold;
            x = MathF.Max(ext, s0 - perImpulse * q * mu) / ext;
        }
        float j = (x0 - x) / e;
        return slip > 0f ? j : -j;
    }

    /// <summary>
    /// The tyre's impulse along its rolling direction for a sub-step (signed like the slip speed <paramref name="u"/> =
    /// ωr − ground speed, reducing it): the grip of the slip it leaves behind, with the slip ratio measured against
    /// the wheel and ground speeds the impulse itself leaves (a wheel its motor has just spun up is slowed by the road
    /// in the same sub-step). <paramref name="response"/> is the slip-speed change per unit impulse. The remaining slip
    /// speed is found by false position, on the rising part of the curve first, so a wheel that can grip does.
    /// </summary>
    internal static float SpinImpulse(float u, float vx, float response, float massFwd, float q, in WheelFrictionCurve curve, float hold)
    {
        float sign = MathF.Sign(u), whole = MathF.Abs(u);
        if (!(whole > 0f) || !(response > 0f) || !(q > 0f)) return 0f;
        float invMass = 1f / MathF.Max(massFwd, 1e-9f);
        float peak = curve.ExtremumValue * MathF.Max(0f, curve.Stiffness);
        // excess(x) = grip impulse at remaining slip speed x − impulse that takes the slip speed from |u| to x
        float Excess(float x, in WheelFrictionCurve c)
        {
            float j = (whole - x) / response;
            float vx1 = vx + sign * j * invMass;
            float r = MathF.Max(MathF.Max(MathF.Abs(vx1), MathF.Abs(vx1 + sign * x)), SlipSpeedFloor);
            return q * (c.Evaluate(x / r) * (1f - hold) + peak * hold) - j;
        }
        float lo = 0f, fLo = Excess(0f, curve);
        if (fLo >= 0f) return sign * whole / response;           // the grip cancels the slip: the tyre sticks
        // Most sub-steps: the closed form for the rising part of the curve, measured against the speeds the impulse
        // leaves (two passes), accepted when it balances; otherwise the bracketed search below.
        {
            float r0 = MathF.Max(MathF.Max(MathF.Abs(vx), MathF.Abs(vx + sign * whole)), SlipSpeedFloor);
            float jf = 0f, xf = whole;
            for (int pass = 0; pass < 2; pass++)
            {
                jf = MathF.Abs(FrictionImpulse(whole / r0, response / r0, q, curve, hold));
                xf = MathF.Max(0f, whole - response * jf);
                float vx1 = vx + sign * jf * invMass;
                r0 = MathF.Max(MathF.Max(MathF.Abs(vx1), MathF.Abs(vx1 + sign * xf)), SlipSpeedFloor);
            }
            float f = Excess(xf, curve);
            if (MathF.Abs(f) <= 2e-3f * q * MathF.Max(peak, 0.1f)) return sign * (whole - xf) / response;
        }
        float hi = whole, fHi = Excess(whole, curve);
        if (fHi < 0f) return sign * q * peak;                     // cannot happen with grip ≥ 0; stay bounded
        // Prefer the low-slip root: bracket at the grip peak when the peak can hold the wheel.
        // The slip speed at which the slip ratio is the curve's extremum: against the wheel's own speed when it turns
        // faster than the ground (driving), against the ground's when slower (braking), never below the floor.
        float ext = MathF.Max(1e-4f, curve.ExtremumSlip), speed = MathF.Abs(vx), xPeak;
        if (sign * vx >= 0f)
        {
            xPeak = ext * speed / MathF.Max(1e-3f, 1f - ext);
            if (speed + xPeak < SlipSpeedFloor) xPeak = ext * SlipSpeedFloor;
        }
        else xPeak = ext * MathF.Max(speed, SlipSpeedFloor);
        if (xPeak < whole)
        {
            float fPeak = Excess(xPeak, curve);
            if (fPeak >= 0f) { hi = xPeak; fHi = fPeak; }
            else { lo = xPeak; fLo = fPeak; }
        }
        // Illinois false position: a few rounds reach a few parts in a thousand of the slip speed.
        int side = 0;
        float x = hi;
        for (int it = 0; it < 8; it++)
        {
            x = hi - fHi * (hi - lo) / (fHi - fLo);
            float fx = Excess(x, curve);
            if (MathF.Abs(fx) <= 2e-3f * q * MathF.Max(peak, 0.1f)) break;
            if (fx > 0f) { hi = x; fHi = fx; if (side == 1) fLo *= 0.5f; side = 1; }
            else { lo = x; fLo = fx; if (side == -1) fHi *= 0.5f; side = -1; }
        }
        return sign * (whole - x) / response;
    }

    /// <summary>
    /// How fast a wheel's tyre drives its slips back (per second): grip slope × load × the slip a unit impulse makes,
    /// for the spin (the stiff one on a light wheel) and across. None where the tyre holds as static friction.
    /// </summary>
    static float SlipStiffness(WheelCollider wl, Vector3 v, Vector3 w, ref bool holding)
    {
        float vx = Vector3.Dot(v, wl.Fwd) + Vector3.Dot(w, wl.RaFwd) - wl.GroundFwd;
        float vy = Vector3.Dot(v, wl.Side) + Vector3.Dot(w, wl.RaSide) - wl.GroundSide;
        float ground = MathF.Max(MathF.Abs(vx), MathF.Abs(wl.Omega * wl.Radius));
        float hold = 1f - Math.Clamp((MathF.Max(ground, MathF.Abs(vy)) - HoldSpeed) / HoldBlend, 0f, 1f);
        if (hold > 0f) holding = true;
        if (hold >= 1f) return 0f;
        var fc = wl.ForwardFriction; var sc = wl.SidewaysFriction;
        float slopeX = 2f * fc.ExtremumValue * fc.Stiffness / MathF.Max(1e-4f, fc.ExtremumSlip);
        float slopeY = 2f * sc.ExtremumValue * sc.Stiffness / MathF.Max(1e-4f, sc.ExtremumSlip);
        float refX = MathF.Max(ground, SlipSpeedFloor), refY = MathF.Max(MathF.Abs(vx), SlipSpeedFloor);
        float spin = wl.Load * slopeX * wl.SpinResponse / refX;
        float side = wl.Load * slopeY / MathF.Max(wl.MassSide, 1e-9f) / refY;
        return (1f - hold) * MathF.Max(spin, side);
    }

    /// <summary>
    /// Shares the body's mass over its wheels so that their preloads balance the weight about the centre of mass.
    /// The shares change only when the wheels move in the body or the mass changes, so they are kept until then.
    /// </summary>
    static void ComputeSprungMasses(RigidBody b)
    {
        var wheels = b.Wheels;
        int n = wheels.Count;
        float mass = b.Mass;
        bool same = b.State.SprungFor == mass && b.State.SprungCount == n;
        for (int i = 0; i < n && same; i++) same = Vector3.DistanceSquared(wheels[i].TopLocal, wheels[i].SprungAt) < 1e-10f;
        if (same) return;
        b.State.SprungFor = mass; b.State.SprungCount = n;
        for (int i = 0; i < n; i++) wheels[i].SprungAt = wheels[i].TopLocal;
        if (n == 1) { wheels[0].Sprung = mass; return; }
        // Least-norm weights w with Σw = 1 and Σw·x = Σw·z = 0 (wheel tops in the body's horizontal plane).
        double s1 = n, sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            var p = wheels[i].TopLocal;
            wheels[i].Sprung = 0f;
            sx += p.X; sz += p.Z; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z;
        }
        // M = A·Aᵀ with rows [1, x, z]; solve M·y = (1, 0, 0).
        double a = s1, bb = sx, c = sz, d = sxx, e = sxz, f = szz;
        double det = a * (d * f - e * e) - bb * (bb * f - e * c) + c * (bb * e - d * c);
        double y0, y1, y2;
        if (Math.Abs(det) > 1e-9 * Math.Max(1.0, a * d * f))
        {
            y0 = (d * f - e * e) / det; y1 = -(bb * f - c * e) / det; y2 = (bb * e - c * d) / det;
        }
        else
        {
            // Wheels in a line (a two-wheeler): balance along the line only.
            bool alongZ = szz - sz * sz / n >= sxx - sx * sx / n;
            double sm = alongZ ? sz : sx, smm = alongZ ? szz : sxx;
            double det2 = s1 * smm - sm * sm;
            if (Math.Abs(det2) < 1e-9) { for (int i = 0; i < n; i++) wheels[i].Sprung = mass / n; return; }
            double z0 = smm / det2, z1 = -sm / det2;
            y0 = z0; y1 = alongZ ? 0 : z1; y2 = alongZ ? z1 : 0;
        }
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            var p = wheels[i].TopLocal;
            double wi = Math.Max(0.0, y0 + y1 * p.X + y2 * p.Z);
            wheels[i].Sprung = (float)wi;
            total += wi;
        }
        for (int i = 0; i < n; i++) wheels[i].Sprung = total > 1e-9 ? (float)(wheels[i].Sprung / total) * mass : mass / n;
    }
}
