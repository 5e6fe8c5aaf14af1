using System.Numerics;
using Jitter2.LinearMath;

namespace Korvaline.Engine;

// The wheel step: per body with wheels, suspension from one ray per wheel, then the tyre model in sub-steps that
// share the body's velocity (each wheel sees the others' impulses at once), then the body's velocity is written back
// before the Jitter step.
public sealed partial class PhysicsWorld
{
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
    /// <summary>Seconds a vehicle must stand still before it is put to sleep.</summary>
    const float ParkedSleepTime = 2f;

    internal void AddWheel(WheelCollider w)
    {
        if (w.Registered) return;
        w.World = this;
        w.Registered = true;
        _looseWheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (!w.Registered) return;
        w.Registered = false;
        if (w.Body != null)
        {
            w.Body.Wheels.Remove(w);
            if (w.Body.Wheels.Count == 0 && w.Body.JBody != null) w.Body.JBody.DeactivationTime = BodySleepTime;
            w.Body = null;
        }
        else _looseWheels.Remove(w);
        w.GroundBody = null;
    }

    partial void OnBodyAdded(RigidBody rb)
    {
        // Wheels below the new body leave any outer body and attach again at the next wheel step.
        _wheelScratch.Clear();
        rb.Object.GetComponentsInChildren(_wheelScratch);
        for (int i = 0; i < _wheelScratch.Count; i++)
        {
            var w = _wheelScratch[i];
            if (!w.Registered || w.World != this || w.Body == null) continue;
            w.Body.Wheels.Remove(w);
            if (w.Body.Wheels.Count == 0 && w.Body.JBody != null) w.Body.JBody.DeactivationTime = BodySleepTime;
            w.Body = null;
            _looseWheels.Add(w);
        }
        _wheelScratch.Clear();
    }

    partial void OnBodyRemoving(RigidBody rb)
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
                if (rb != null && rb.JBody != null && rb.World == this) body = rb;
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
    partial void WakeVehicles()
    {
        if (_looseWheels.Count > 0) ResolveLooseWheels();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Wheels.Count == 0 || b.IsKinematic || b.Awake) continue;
            var wheels = b.Wheels;
            bool wake = false;
            for (int k = 0; k < wheels.Count; k++)
                wake |= wheels[k].MotorTorque != 0f || MathF.Abs(wheels[k].Omega) > 0.2f || wheels[k].GroundBody is { Awake: true };
            if (wake) b.RequestWake();
        }
    }

    partial void StepWheels(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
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
        ComputeSprungMasses(b, com, bodyRot);

        // ---- suspension ----
        for (int i = 0; i < wheels.Count; i++)
        {
            var wl = wheels[i];
            var t = wl.Transform;
            var rot = t.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var top = t.TransformPoint(wl.Center);
            float D = wl.SuspensionDistance, r = wl.Radius;
            wl.GroundImpulse = Vector3.Zero;
            wl.GroundBody = null;
            wl.GroundVelocity = Vector3.Zero;
            int mask = unchecked((int)_layerCollides[wl.Object.Layer]);
            // The ray starts a little above the top of the travel: a top pushed into the ground still finds it (fully
            // compressed) and lifts the body out, while a collider the ray starts inside, such as a post or trunk a
            // crash has pushed round the wheel, is no ground at all (a ray skips what it starts in).
            if (!Raycast(top + up * SuspensionProbeLift, -up, out var hit, D + r + SuspensionProbeLift, mask, QueryTriggerInteraction.Ignore, b, false))
            {
                wl.Grounded = false; wl.CompressionValue = 0f; wl.Load = 0f; wl.Hit = default;
                continue;
            }
            float c = Math.Clamp(D + r + SuspensionProbeLift - hit.Distance, 0f, D);
            var n = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            var steer = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wl.SteerAngle * (MathF.PI / 180f));
            var fwdRaw = Vector3.Transform(Vector3.UnitZ, steer);
            var rightRaw = Vector3.Transform(Vector3.UnitX, steer);
            var fwd = JitterMath.SafeNormalize(fwdRaw - n * Vector3.Dot(fwdRaw, n), fwdRaw);
            var side = rightRaw - n * Vector3.Dot(rightRaw, n);
            side = JitterMath.SafeNormalize(side - fwd * Vector3.Dot(side, fwd), rightRaw);
            var app = hit.Point + up * wl.ForceAppPointDistance;
            var ground = hit.Collider!.AttachedRigidbody;
            var vGround = ground != null ? ground.GetPointVelocity(hit.Point) : Vector3.Zero;

            // Damping from the velocity at the start of the step, before gravity was added to it. The compression
            // rate is the approach to the ground along its normal: along the suspension axis instead, a pitched
            // body moving fast would read its travel over the road as the spring opening or closing.
            var vTop0 = b.StartVelocity + Vector3.Cross(b.StartAngular, top - com);
            float cdot = -Vector3.Dot(vTop0 - vGround, n) / MathF.Max(Vector3.Dot(up, n), 0.2f);
            var spring = wl.SuspensionSpring;
            float preload = wl.Sprung * MathF.Max(0f, -Vector3.Dot(_gravity, up));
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
        float speed = v.Length();
        int steps = 1;
        for (int i = 0; i < wheels.Count; i++) steps = Math.Max(steps, wheels[i].SubstepsFor(speed));
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            // Alternating the wheel order each sub-step keeps the sequential solve from favouring one side.
            for (int n = 0; n < wheels.Count; n++)
            {
                var wl = wheels[(s & 1) == 0 ? n : wheels.Count - 1 - n];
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
                    continue;
                }
                var ra = wl.AppPoint - com;
                var vc = v + Vector3.Cross(w, ra) - wl.GroundVelocity;
                float vx = Vector3.Dot(vc, wl.Fwd), vy = Vector3.Dot(vc, wl.Side);
                float u = omega * r - vx;
                float ground = MathF.Max(MathF.Abs(vx), MathF.Abs(omega * r));
                float slipX = u / MathF.Max(ground, SlipSpeedFloor);
                float slipY = MathF.Atan2(vy, MathF.Max(MathF.Abs(vx), SlipSpeedFloor));
                wl.Hit.ForwardSlip = slipX;
                wl.Hit.SidewaysSlip = slipY;
                if (!dynamic) { wl.Omega = vx / r; continue; }

                var fc = wl.ForwardFriction; var sc = wl.SidewaysFriction;
                float tyreSpeed = MathF.Max(ground, MathF.Abs(vy));
                float hold = 1f - Math.Clamp((tyreSpeed - HoldSpeed) / HoldBlend, 0f, 1f);
                float peakX = fc.ExtremumValue * fc.Stiffness, peakY = sc.ExtremumValue * sc.Stiffness;
                float curveX = fc.Evaluate(slipX), curveY = sc.Evaluate(slipY);
                float muX = curveX + (peakX - curveX) * hold;
                float muY = curveY + (peakY - curveY) * hold;
                float capX = wl.Load * muX * h, capY = wl.Load * muY * h;

                // Impulses that would cancel the slip within this sub-step; a locked wheel moves with the body.
                float jx = locked ? u * wl.MassFwd : u / (1f / MathF.Max(wl.MassFwd, 1e-9f) + r * r / I);
                float jy = -vy * wl.MassSide;
                jx = Math.Clamp(jx, -capX, capX);
                jy = Math.Clamp(jy, -capY, capY);
                // Friction ellipse: the two directions share the grip.
                float ex = peakX > 0f ? jx / (wl.Load * MathF.Max(peakX, muX) * h) : 0f;
                float ey = peakY > 0f ? jy / (wl.Load * MathF.Max(peakY, muY) * h) : 0f;
                float e = ex * ex + ey * ey;
                if (e > 1f) { float k = 1f / MathF.Sqrt(e); jx *= k; jy *= k; }

                var j = wl.Fwd * jx + wl.Side * jy;
                v += j * invM;
                w += JitterMath.Mul(invI, Vector3.Cross(ra, j));
                wl.GroundImpulse -= j;
                // Road torque on the wheel; a locked wheel's brake soaks it up while it can.
                float road = -jx * r;
                if (locked)
                {
                    if (MathF.Abs(road) <= brake) road = 0f;
                    else road -= MathF.Sign(road) * brake;
                }
                wl.Omega = omega + road / I;
            }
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
            bool still = !busy && (v - b.StartVelocity).LengthSquared() < 1e-4f && v.LengthSquared() < 0.0025f && w.LengthSquared() < 0.0025f;
            b.QuietTime = still ? b.QuietTime + dt : 0f;
            if (b.QuietTime >= ParkedSleepTime)
            {
                b.QuietTime = 0f;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                for (int i = 0; i < wheels.Count; i++) wheels[i].Omega = 0f;
                jb.SetActivationState(false);
                b.WakePending = false;
            }
        }
    }

    /// <summary>Shares the body's mass over its wheels so that their preloads balance the weight about the centre of mass.</summary>
    static void ComputeSprungMasses(RigidBody b, Vector3 com, Quaternion bodyRot)
    {
        var wheels = b.Wheels;
        int n = wheels.Count;
        float mass = b.Mass;
        if (n == 1) { wheels[0].Sprung = mass; return; }
        var inv = Quaternion.Conjugate(bodyRot);
        // Least-norm weights w with Σw = 1 and Σw·x = Σw·z = 0 (wheel tops in the body's horizontal plane).
        double s1 = n, sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(wheels[i].Transform.TransformPoint(wheels[i].Center) - com, inv);
            wheels[i].Sprung = 0f;
            wheels[i].ContactPoint = p;    // scratch: local position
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
            var p = wheels[i].ContactPoint;
            double wi = Math.Max(0.0, y0 + y1 * p.X + y2 * p.Z);
            wheels[i].Sprung = (float)wi;
            total += wi;
        }
        for (int i = 0; i < n; i++) wheels[i].Sprung = total > 1e-9 ? (float)(wheels[i].Sprung / total) * mass : mass / n;
    }
}
