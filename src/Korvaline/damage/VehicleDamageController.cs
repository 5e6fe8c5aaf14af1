using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// Turns a vehicle's contacts into damage: strong contacts become queued entries, and each physics step a few
/// of them dent the meshes (and collision meshes), push movable parts, loosen body panels and collect damage
/// for the damageable objects, which take the largest of the step's damages once the entries are done.
/// </summary>
public partial class VehicleDamageController : Component
{
    public float DamageFactor = 1f;
    /// <summary>Clamp for the impact length; the length at which the dent radius reaches <see cref="MaxDeformRadiusInMaxMag"/>.</summary>
    public float MaxCollisionMagnitude = 50f;
    public float MaxImpulseMagnitude = 35f;
    public float MaxDeformRadiusInMaxMag = 3f;
    public float DeformMultiplier = 0.3f;
    /// <summary>Falloff by the squared-distance ratio 0..1; required.</summary>
    public KeyCurve? DamageDistanceCurve;
    public int MaxContactPoints = 3;
    public int MaxDamageQueueCount = 200;
    public bool UseNoise = true;
    public int NoiseSize = 10;
    public bool CalculateNormals = true;
    public bool MoveCarWhileRestoring = true;
    public bool SmoothMeshRestore = true;
    public KeyCurve SmoothRestoreCurve = DefaultSmoothRestoreCurve();
    public float SmoothRestoreSpeed = 2f;
    public List<MeshFilter> IgnoreDeformMeshes = new();
    public List<MeshCollider> IgnoreDeformColliders = new();
    public List<Transform> IgnoreFindInChildsMeshesAndColliders = new();
    public bool EnableLogAndDebugDraw;

    [NonSerialized] public Transform? TR;
    [NonSerialized] public RigidBody? RB;
    [NonSerialized] public DamageMeshData[] DamageableMeshes = Array.Empty<DamageMeshData>();
    [NonSerialized] public DetachableObject[] DetachableObjects = Array.Empty<DetachableObject>();
    [NonSerialized] public DamageableObjectData[] DamageableObjects = Array.Empty<DamageableObjectData>();
    [NonSerialized] public MoveableDO[] MoveObjects = Array.Empty<MoveableDO>();
    [NonSerialized] public Vector3 LocalCenterPoint;
    [NonSerialized] public Queue<DamageData> DamageQueue = new();
    [NonSerialized] public float InitialMass;
    [NonSerialized] bool _setUp;

    /// <summary>Recorded contacts for debug drawing: point, normal, force.</summary>
    public const int DebugRingSize = 20;
    [NonSerialized] public readonly (Vector3 Point, Vector3 Normal, Vector3 Force)[] DebugContacts = new (Vector3, Vector3, Vector3)[DebugRingSize];
    [NonSerialized] public int DebugIndex;

    /// <summary>Each applied entry, as it was queued.</summary>
    public event Action<DamageData>? OnDamageAction;

    public Vector3 CenterPoint => (TR ?? Transform).TransformPoint(LocalCenterPoint);

    public bool IsSetUp => _setUp;

    static KeyCurve DefaultSmoothRestoreCurve() => new(
        new Keyframe(0f, 0f, -0.8f, -0.8f, 0f, 0.8f),
        new Keyframe(1f, 1f, -1.4f, -1.4f, 0.7f, -0.1f));

    protected override void OnStart() => SetUp();

    /// <summary>First-frame set-up: finds the meshes, colliders, panels and damageable objects of the vehicle.</summary>
    public void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        TR = Transform;
        RB = GetComponent<RigidBody>();
        InitialMass = RB != null ? RB.Mass : 0f;
        if (DamageDistanceCurve == null)
        {
            Log.Error($"[{Name}] VehicleDamageController without DamageDistanceCurve");
            Enabled = false;
        }

        var meshes = new List<DamageMeshData>();
        var recorded = new HashSet<MeshCollider>();
        bool anyMesh = false;
        foreach (var filter in GetComponentsInChildren<MeshFilter>())
        {
            var shared = filter.SharedMesh;
            if (shared == null || !shared.IsReadable || IgnoreDeformMeshes.Contains(filter) || IsIgnored(filter.Transform)) continue;
            anyMesh = true;
            var mesh = filter.Mesh!;
            var entry = new DamageMeshData { MeshTransform = filter.Transform, WorkMesh = mesh };
            var collider = filter.Object.GetComponent<MeshCollider>();
            if (collider != null && !IgnoreDeformColliders.Contains(collider))
            {
                collider.Mesh = mesh;
                entry.CollisionMesh = collider;
                recorded.Add(collider);
            }
            entry.InitialVerts = (Vector3[])mesh.Vertices.Clone();
            entry.Verts = (Vector3[])mesh.Vertices.Clone();
            meshes.Add(entry);
        }
        if (!anyMesh) Log.Error("DeformMeshes not found (Maybe the 'Read/Write Enabled' checkbox is disabled)");

        foreach (var collider in GetComponentsInChildren<MeshCollider>())
        {
            var m = collider.Mesh;
            if (m == null || !m.IsReadable || IgnoreDeformColliders.Contains(collider) || IsIgnored(collider.Transform) || recorded.Contains(collider)) continue;
            var work = m.Clone();
            meshes.Add(new DamageMeshData
            {
                MeshTransform = collider.Transform,
                CollisionMesh = collider,
                WorkMesh = work,
                InitialVerts = work.Vertices,
                Verts = (Vector3[])m.Vertices.Clone(),
            });
        }

        DamageableMeshes = meshes.ToArray();
        DetachableObjects = GetComponentsInChildren<DetachableObject>();
        foreach (var part in DetachableObjects) part.SetUp();
        MoveObjects = GetComponentsInChildren<MoveableDO>(includeInactive: true);
        var objects = GetComponentsInChildren<DamageableObject>();
        DamageableObjects = new DamageableObjectData[objects.Length];
        for (int i = 0; i < objects.Length; i++) DamageableObjects[i] = new DamageableObjectData(objects[i]);

        Vector3 sum = Vector3.Zero;
        long count = 0;
        foreach (var e in DamageableMeshes)
        {
            var offset = e.MeshTransform.LocalPosition;
            foreach (var v in e.Verts) sum += v + offset;
            count += e.Verts.Length;
        }
        // Without deformable vertices the body's own origin is the centre.
        LocalCenterPoint = count > 0 ? sum / count : Vector3.Zero;

        DamageQueue = new Queue<DamageData>(Math.Max(16, MaxDamageQueueCount + MaxContactPoints + 1));
    }

    bool IsIgnored(Transform t)
    {
        var list = IgnoreFindInChildsMeshesAndColliders;
        if (list.Count == 0) return false;
        for (var p = t.Parent; p != null; p = p.Parent)
            if (list.Contains(p)) return true;
        return false;
    }

    protected override void OnPhysicsStep() => ChecDamageQueue();

    protected override void OnContactBegin(Contact contact) => HandleCollision(contact, false);

    protected override void OnContactStay(Contact contact) => HandleCollision(contact, true);

    /// <summary>Contact intake: up to <see cref="MaxContactPoints"/> points of a report become queued entries.</summary>
    public void HandleCollision(Contact col, bool fromStayCollistion)
    {
        if (!_setUp || !Enabled) return;
        if (DamageQueue.Count > MaxDamageQueueCount) return;
        int n = Math.Min(col.Count, MaxContactPoints);
        var rawImpulse = col.Impulse * 0.001f;
        float impulse = MathF.Min(MathF.Max(rawImpulse.Length(), 0f), MaxImpulseMagnitude);
        var relVel = col.RelativeVelocity;
        float relSpeed = relVel.Length();

        float massFactor = 1f;
        var other = col.OtherBody;
        if (other != null && !other.IsKinematic && RB != null)
        {
            float ratio = Mathx.Clamp(other.Mass / RB.Mass, 0f, 1f);
            if (ratio <= 0.1f) massFactor = MathF.Sqrt(ratio);
        }

        float s = MathF.Max(relSpeed, fromStayCollistion ? impulse : 0f);
        if (s * DamageFactor <= 1f) return;

        Vector3 impulseForce = Vector3.Zero, impulseNormal = Vector3.Zero;
        if (fromStayCollistion && impulse > relSpeed)
        {
            float len = rawImpulse.Length();
            impulseForce = len > MaxImpulseMagnitude ? rawImpulse * (MaxImpulseMagnitude / len) : rawImpulse;
            impulseNormal = len > 1e-5f ? rawImpulse / len : Vector3.Zero;
        }

        var center = CenterPoint;
        for (int i = 0; i < n; i++)
        {
            var cp = col.Points[i];
            Vector3 force, normal;
            if (!fromStayCollistion)
            {
                force = relVel;
                normal = cp.Normal;
            }
            else
            {
                if (relSpeed > impulse) { force = relVel; normal = cp.Normal; }
                else { force = impulseForce; normal = impulseNormal; }
                if (Vector3.Dot(force, cp.Point - center) > 0f) { force = -force; normal = -normal; }
            }
            DamageQueue.Enqueue(new DamageData
            {
                DamagePoint = cp.Point,
                DamageForce = force,
                SurfaceNormal = normal,
                MassFactor = massFactor,
                DamageMultiplier = 1f / n,
            });
            if (EnableLogAndDebugDraw)
            {
                DebugIndex = (DebugIndex + 1) % DebugRingSize;
                DebugContacts[DebugIndex] = (cp.Point, normal, force);
            }
        }

        if (EnableLogAndDebugDraw)
        {
            if (fromStayCollistion && relSpeed <= impulse) Log.Info($"impuls {impulse}");
            else Log.Info($"relativeVelocity {relSpeed}");
        }

        if (!fromStayCollistion) ChecDamageQueue();
    }

    /// <summary>Appends an entry from another damage source (no capacity check).</summary>
    public void AddDamageToQueue(DamageData data) => DamageQueue.Enqueue(data);

    /// <summary>Applies up to <see cref="MaxContactPoints"/> queued entries, then uploads and hands out damage.</summary>
    public void ChecDamageQueue()
    {
        if (DamageQueue.Count == 0) return;
        for (int i = 0; i < MaxContactPoints; i++)
        {
            DoSetDamage(DamageQueue.Dequeue());
            if (DamageQueue.Count == 0) break;
        }
        FinalizeDamage();
    }

    /// <summary>Applies one entry: dents, pushes, collects damage and loosens panels.</summary>
    public void DoSetDamage(DamageData data)
    {
        var curve = DamageDistanceCurve;
        if (curve == null) return;
        var F = data.DamageForce;
        float fLen = F.Length();
        if (fLen > MaxCollisionMagnitude && fLen > 0f) { F *= MaxCollisionMagnitude / fLen; fLen = MaxCollisionMagnitude; }
        var dir = fLen > 1e-5f ? F / fLen : Vector3.Zero;
        var toC = CenterPoint - data.DamagePoint;
        float toCLen = toC.Length();
        toC = toCLen > 1e-5f ? toC / toCLen : Vector3.Zero;

        float k = Mathx.Clamp(Vector3.Dot(data.SurfaceNormal, dir), 0f, 1f) * (Vector3.Dot(dir, toC) + 1f) * 0.3f;
        if (k <= 0.02f) return;

        float D = fLen * DamageFactor * data.MassFactor;
        float R = MaxDeformRadiusInMaxMag * D / MaxCollisionMagnitude;
        float R2 = R * R;
        float v = DamageFactor * k * 0.01f;
        float half = R * 0.5f;

        var meshes = DamageableMeshes;
        for (int m = 0; m < meshes.Length; m++)
        {
            var e = meshes[m];
            var t = e.MeshTransform;
            if (!t.Alive()) continue;
            var p = t.InverseTransformPoint(data.DamagePoint);
            if (e.WorkMesh != null)
            {
                var b = e.WorkMesh.Bounds;
                Vector3 bmin = b.Min, bmax = b.Max;
                if (bmin.X > p.X + half || bmin.Y > p.Y + half || bmin.Z > p.Z + half) continue;
                if (bmax.X < p.X - half || bmax.Y < p.Y - half || bmax.Z < p.Z - half) continue;
            }
            var f = t.InverseTransformDirection(F) * (v * DeformMultiplier);
            var verts = e.Verts;
            bool changed = false;
            for (int i = 0; i < verts.Length; i++)
            {
                var w = verts[i];
                float d2 = Vector3.DistanceSquared(w, p);
                if (d2 >= R2) continue;
                float c = curve.Evaluate(d2 / R2);
                float nz = UseNoise ? Noise.Perlin(NoiseSize * w.X, NoiseSize * w.Y) + 0.5f : 1f;
                verts[i] = w + f * (c * nz);
                changed = true;
            }
            if (changed) e.Damaged = true;
        }

        var objects = DamageableObjects;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i].DamageableObject;
            if (!o.Alive() || o.Health <= 0f) continue;
            var q = o.Transform.TransformPoint(o.LocalCenterPoint);
            float d2 = Vector3.DistanceSquared(q, data.DamagePoint);
            if (d2 < R2) objects[i].TrySetMaxDamage(k * D * curve.Evaluate(d2 / R2) * data.DamageMultiplier);
        }

        var movers = MoveObjects;
        for (int i = 0; i < movers.Length; i++)
        {
            var o = movers[i];
            if (!o.Alive() || o.Health <= 0f) continue;
            var q = o.Transform.TransformPoint(o.LocalCenterPoint);
            float d2 = Vector3.DistanceSquared(q, data.DamagePoint);
            if (d2 < R2)
            {
                var f = o.Transform.InverseTransformDirection(F);
                o.MoveObject(f * (v * curve.Evaluate(d2 / R2) * DeformMultiplier));
            }
        }

        var parts = DetachableObjects;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (!part.Alive()) continue;
            var p = part.Transform.InverseTransformPoint(data.DamagePoint);
            var points = part.DamageCheckPoints;
            for (int j = 0; j < points.Length; j++)
            {
                float d2 = Vector3.DistanceSquared(points[j], p);
                if (d2 < R2) part.SetDamageForce(D * k * curve.Evaluate(d2 / R2));
            }
        }

        OnDamageAction.SafeInvoke(data);
    }

    /// <summary>Uploads the meshes that changed and gives every damageable object its largest damage of the pass.</summary>
    public void FinalizeDamage()
    {
        var meshes = DamageableMeshes;
        for (int m = 0; m < meshes.Length; m++)
        {
            var e = meshes[m];
            if (!e.Damaged) continue;
            Upload(e, CalculateNormals);
            if (e.CollisionMesh.Alive())
            {
                e.CollisionMesh!.Mesh = null;
                e.CollisionMesh.Mesh = e.WorkMesh;
            }
            e.Damaged = false;
        }
        var objects = DamageableObjects;
        for (int i = 0; i < objects.Length; i++) objects[i].ApplyDamage();
    }

    static void Upload(DamageMeshData e, bool normals)
    {
        var mesh = e.WorkMesh;
        if (mesh == null) return;
        mesh.Vertices = e.Verts;
        if (normals) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Copies the tuning of another controller (not its ignore lists or debug switch).</summary>
    public void CopySettings(VehicleDamageController other)
    {
        DamageFactor = other.DamageFactor;
        MaxCollisionMagnitude = other.MaxCollisionMagnitude;
        MaxImpulseMagnitude = other.MaxImpulseMagnitude;
        MaxDeformRadiusInMaxMag = other.MaxDeformRadiusInMaxMag;
        DeformMultiplier = other.DeformMultiplier;
        DamageDistanceCurve = other.DamageDistanceCurve;
        MaxContactPoints = other.MaxContactPoints;
        MaxDamageQueueCount = other.MaxDamageQueueCount;
        UseNoise = other.UseNoise;
        NoiseSize = other.NoiseSize;
        CalculateNormals = other.CalculateNormals;
        MoveCarWhileRestoring = other.MoveCarWhileRestoring;
        SmoothMeshRestore = other.SmoothMeshRestore;
        SmoothRestoreSpeed = other.SmoothRestoreSpeed;
        SmoothRestoreCurve = new KeyCurve(other.SmoothRestoreCurve.Keys);
    }
}
