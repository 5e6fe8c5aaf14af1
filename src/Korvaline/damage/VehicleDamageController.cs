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

    [field: NonSerialized] public Transform? TR { get; private set; }
    [field: NonSerialized] public RigidBody? RB { get; private set; }
    [field: NonSerialized] public DamageMeshData[] DamageableMeshes { get; private set; } = Array.Empty<DamageMeshData>();
    [NonSerialized] public DetachableObject[] DetachableObjects = Array.Empty<DetachableObject>();
    [field: NonSerialized] public DamageableObjectData[] DamageableObjects { get; private set; } = Array.Empty<DamageableObjectData>();
    [field: NonSerialized] public MoveableDO[] MoveObjects { get; private set; } = Array.Empty<MoveableDO>();
    [field: NonSerialized] public Vector3 LocalCenterPoint { get; private set; }
    [field: NonSerialized] public Queue<DamageData> DamageQueue { get; private set; } = new();
    [field: NonSerialized] public float InitialMass { get; private set; }
    [NonSerialized] bool _setUp;

    /// <summary>Recorded contacts for debug drawing: point, normal, force.</summary>
    public const int DebugRingSize = 20;
    [NonSerialized] public readonly (Vector3 Point, Vector3 Normal, Vector3 Force)[] DebugContacts = new (Vector3, Vector3, Vector3)[DebugRingSize];
    [field: NonSerialized] public int DebugIndex { get; private set; }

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
        foreach (var e in DamageableMeshes)
        {
            PrepareMesh(e);
            if (UseNoise) NoiseOf(e);
        }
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

    protected override void OnPhysicsStep()
    {
        _stepCount++;
        ChecDamageQueue();
        RefreshColliders();
    }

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
        var table = DistanceTable(curve);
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
        // A mesh is skipped when its bounds miss the cube round the dent's whole sphere (of radius R): a smaller cube
        // would skip a panel whose edge lies within reach while the body beside it dents, and open a crack between them.
        float half = R;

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
            var noise = UseNoise ? NoiseOf(e) : null;
            var stamp = e.Stamp;
            // a share of the push below this moves a vertex by less than a hundredth of a millimetre: not worth its normals
            float least = MinVertexMove / MathF.Max(f.Length(), 1e-12f);
            bool changed = false;
            for (int i = 0; i < verts.Length; i++)
            {
                var w = verts[i];
                float d2 = Vector3.DistanceSquared(w, p);
                if (d2 >= R2) continue;
                float share = table.At(d2 / R2) * (noise != null ? noise[i] : 1f);
                if (share < least) continue;
                verts[i] = w + f * share;
                if (stamp[i] != e.StampValue) { stamp[i] = e.StampValue; e.Moved[e.MovedCount++] = i; }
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
            if (d2 < R2) objects[i].TrySetMaxDamage(k * D * table.At(d2 / R2) * data.DamageMultiplier);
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
                o.MoveObject(f * (v * table.At(d2 / R2) * DeformMultiplier));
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
                if (d2 < R2) part.SetDamageForce(D * k * table.At(d2 / R2));
            }
        }

        OnDamageAction.SafeInvoke(data);
    }

    /// <summary>
    /// Uploads the meshes that changed and gives every damageable object its largest damage of the pass. Only the
    /// normals round the moved vertices are worked out again and the bounds grow to take them in; a collision mesh is
    /// rebuilt at most every <see cref="ColliderRebuildSteps"/> physics steps (the last dent's shape always follows,
    /// see <see cref="RefreshColliders"/>), and not at all while its collider is off: it is built from the same
    /// vertices when it is switched on.
    /// </summary>
    public void FinalizeDamage()
    {
        FinishMeshes();
        var objects = DamageableObjects;
        for (int i = 0; i < objects.Length; i++) objects[i].ApplyDamage();
    }

    /// <summary>The mesh half of <see cref="FinalizeDamage"/>: dented meshes uploaded, their normals, bounds and collision shapes.</summary>
    public void FinishMeshes()
    {
        var meshes = DamageableMeshes;
        for (int m = 0; m < meshes.Length; m++)
        {
            var e = meshes[m];
            if (!e.Damaged) continue;
            UploadChanged(e, CalculateNormals);
            if (e.CollisionMesh.Alive()) e.ColliderDirty = true;
            e.Damaged = false;
        }
        RefreshColliders();
    }

    /// <summary>Smallest vertex move a dent makes, m; the rim of the dent, where the falloff leaves less, is left as it is.</summary>
    public const float MinVertexMove = 1e-5f;

    /// <summary>Physics steps between two rebuilds of one collision mesh while it keeps being dented.</summary>
    public const int ColliderRebuildSteps = 5;

    [NonSerialized] int _stepCount;

    /// <summary>Rebuilds the dented collision meshes whose turn has come.</summary>
    void RefreshColliders()
    {
        var meshes = DamageableMeshes;
        for (int m = 0; m < meshes.Length; m++)
        {
            var e = meshes[m];
            if (!e.ColliderDirty) continue;
            var collider = e.CollisionMesh;
            if (!collider.Alive() || !collider!.IsActiveAndEnabled) { e.ColliderDirty = false; continue; }
            if (_stepCount - e.ColliderBuiltStep < ColliderRebuildSteps) continue;
            collider.Mesh = null;
            collider.Mesh = e.WorkMesh;
            e.ColliderBuiltStep = _stepCount;
            e.ColliderDirty = false;
        }
    }

    /// <summary>The new vertices into the mesh, the normals round the moved ones, the bounds grown to hold them.</summary>
    static void UploadChanged(DamageMeshData e, bool normals)
    {
        var mesh = e.WorkMesh;
        if (mesh == null) { EndPass(e); return; }
        mesh.Vertices = e.Verts;
        var verts = e.Verts;
        var b = mesh.Bounds;
        Vector3 min = b.Min, max = b.Max;
        for (int k = 0; k < e.MovedCount; k++)
        {
            var p = verts[e.Moved[k]];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        mesh.Bounds = Bounds.FromMinMax(min, max);
        if (normals)
        {
            var n = mesh.Normals;
            if (n.Length != verts.Length || e.TriangleStart.Length != verts.Length + 1) mesh.RecalculateNormals();
            else
            {
                RenormalAround(e, mesh.Triangles, n);
                mesh.MarkDirty();
            }
        }
        EndPass(e);
    }

    internal static void EndPass(DamageMeshData e)
    {
        e.MovedCount = 0;
        // a new stamp for the next pass; wrapping round clears the marks
        if (++e.StampValue == int.MaxValue) { Array.Clear(e.Stamp); e.StampValue = 1; }
    }

    /// <summary>
    /// Area-weighted normals, as the mesh works them out, of every vertex of a triangle that has a moved vertex (the
    /// only ones that can have changed): each vertex keeps the sum of its faces' normals; a face that changes moves
    /// its corners' sums by the difference, and those corners are normalised again.
    /// </summary>
    static void RenormalAround(DamageMeshData e, int[] triArray, Vector3[] normalArray)
    {
        if (!e.FacesValid) FaceNormalsOf(e, triArray);
        ReadOnlySpan<Vector3> v = e.Verts;
        ReadOnlySpan<int> tris = triArray, start = e.TriangleStart, around = e.VertexTriangles, moved = e.Moved.AsSpan(0, e.MovedCount);
        Span<Vector3> faces = e.FaceNormals, sums = e.NormalSums, normals = normalArray;
        if (++e.FaceStampValue == int.MaxValue) { Array.Clear(e.FaceStamp); e.FaceStampValue = 1; }
        int faceMark = e.FaceStampValue;
        Span<int> faceStamp = e.FaceStamp, touchedVerts = e.Faces;
        // moved vertices carry the pass's stamp; the vertices to normalise get the next one, so each is listed once
        Span<int> stamp = e.Stamp;
        int mark = e.StampValue + 1;
        if (mark >= int.MaxValue - 1) { stamp.Clear(); mark = 1; }
        int count = 0;
        for (int k = 0; k < moved.Length; k++)
        {
            int i = moved[k];
            for (int a = start[i], end = start[i + 1]; a < end; a++)
            {
                int t = around[a];
                if (faceStamp[t] == faceMark) continue;
                faceStamp[t] = faceMark;
                int c = 3 * t;
                int ia = tris[c], ib = tris[c + 1], ic = tris[c + 2];
                var p0 = v[ia];
                var face = Vector3.Cross(v[ib] - p0, v[ic] - p0);
                // each vertex keeps the sum of its faces: a changed face moves its three corners' sums
                var delta = face - faces[t];
                faces[t] = face;
                sums[ia] += delta; sums[ib] += delta; sums[ic] += delta;
                if (stamp[ia] != mark) { stamp[ia] = mark; touchedVerts[count++] = ia; }
                if (stamp[ib] != mark) { stamp[ib] = mark; touchedVerts[count++] = ib; }
                if (stamp[ic] != mark) { stamp[ic] = mark; touchedVerts[count++] = ic; }
            }
        }
        for (int k = 0; k < count; k++)
        {
            int j = touchedVerts[k];
            var sum = sums[j];
            float l2 = sum.LengthSquared();
            normals[j] = l2 > 1e-24f ? sum * (1f / MathF.Sqrt(l2)) : Vector3.UnitY;
        }
        e.StampValue = mark;
    }

    /// <summary>Each vertex's triangles (as a start index per vertex into one list), and the buffers of the dent pass.</summary>
    void PrepareMesh(DamageMeshData e)
    {
        int n = e.Verts.Length;
        e.Moved = new int[n];
        e.Stamp = new int[n];
        e.StampValue = 1;
        e.MovedCount = 0;
        var tris = e.WorkMesh?.Triangles;
        if (tris == null || tris.Length == 0) return;
        var count = new int[n + 1];
        int triCount = tris.Length / 3;
        for (int i = 0; i < triCount * 3; i++)
            if ((uint)tris[i] < (uint)n) count[tris[i] + 1]++;
        for (int i = 0; i < n; i++) count[i + 1] += count[i];
        var list = new int[count[n]];
        var fill = (int[])count.Clone();
        for (int t = 0; t < triCount; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            // a triangle with an index out of range is left out (the mesh's own normals skip it too)
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            list[fill[a]++] = t; list[fill[b]++] = t; list[fill[c]++] = t;
        }
        e.TriangleStart = count;
        e.VertexTriangles = list;
        e.FaceNormals = new Vector3[triCount];
        e.FaceStamp = new int[triCount];
        e.Faces = new int[n];
        e.NormalSums = new Vector3[n];
        FaceNormalsOf(e, tris);
        // The undamaged shape keeps the normals it was made with (smooth across the panels' edges); a repair puts
        // them back rather than working out the mesh's own, which would crease every edge where a panel meets the body.
        var normals = e.WorkMesh!.Normals;
        e.InitialNormals = normals.Length == n ? (Vector3[])normals.Clone() : null;
    }

    static void FaceNormalsOf(DamageMeshData e, int[] tris)
    {
        var faces = e.FaceNormals;
        var v = e.Verts;
        if (faces.Length == 0 || faces.Length * 3 > tris.Length) { e.FacesValid = false; return; }
        for (int t = 0; t < faces.Length; t++)
        {
            int ia = tris[3 * t], ib = tris[3 * t + 1], ic = tris[3 * t + 2];
            faces[t] = (uint)ia < (uint)v.Length && (uint)ib < (uint)v.Length && (uint)ic < (uint)v.Length
                ? Vector3.Cross(v[ib] - v[ia], v[ic] - v[ia]) : Vector3.Zero;
        }
        var sums = e.NormalSums;
        Array.Clear(sums);
        for (int t = 0; t < faces.Length; t++)
        {
            if (faces[t] == Vector3.Zero) continue;
            sums[tris[3 * t]] += faces[t]; sums[tris[3 * t + 1]] += faces[t]; sums[tris[3 * t + 2]] += faces[t];
        }
        e.FacesValid = true;
    }

    /// <summary>The noise factor of each vertex, from its undamaged place in this vehicle's space (worked out once).</summary>
    float[] NoiseOf(DamageMeshData e)
    {
        if (e.NoiseFor == NoiseSize && e.Noise.Length == e.InitialVerts.Length) return e.Noise;
        var t = e.MeshTransform;
        var root = TR ?? Transform;
        var init = e.InitialVerts;
        if (e.Noise.Length != init.Length) e.Noise = new float[init.Length];
        for (int i = 0; i < init.Length; i++)
        {
            var p = root.InverseTransformPoint(t.TransformPoint(init[i]));
            e.Noise[i] = Noise.Perlin(NoiseSize * p.X, NoiseSize * p.Y) + 0.5f;
        }
        e.NoiseFor = NoiseSize;
        return e.Noise;
    }

    /// <summary>The distance curve as a table over 0..1, rebuilt when the curve or its keys change.</summary>
    readonly struct CurveTable
    {
        readonly float[] _v;
        public CurveTable(float[] v) => _v = v;

        public float At(float x)
        {
            float f = Math.Clamp(x, 0f, 1f) * (_v.Length - 2);
            int i = (int)f;
            return _v[i] + (_v[i + 1] - _v[i]) * (f - i);
        }
    }

    const int CurveTableSize = 257;
    [NonSerialized] float[]? _curveTable;
    [NonSerialized] KeyCurve? _curveTableFor;
    [NonSerialized] float _curveTableKeys = float.NaN;

    CurveTable DistanceTable(KeyCurve curve)
    {
        float keys = curve.Length;
        for (int i = 0; i < curve.Length; i++)
        {
            var k = curve[i];
            keys = keys * 1.000173f + k.Time * 3.1f + k.Value * 7.7f + k.InTangent * 1.3f + k.OutTangent * 2.9f + k.InWeight * 0.7f + k.OutWeight * 0.37f;
        }
        if (_curveTable == null || !ReferenceEquals(curve, _curveTableFor) || !keys.Equals(_curveTableKeys))
        {
            _curveTable ??= new float[CurveTableSize + 1];
            for (int i = 0; i < CurveTableSize; i++) _curveTable[i] = curve.Evaluate(i / (float)(CurveTableSize - 1));
            _curveTable[CurveTableSize] = _curveTable[CurveTableSize - 1];
            _curveTableFor = curve;
            _curveTableKeys = keys;
        }
        return new CurveTable(_curveTable);
    }

    /// <summary>The working vertices into the mesh with fresh bounds; normals worked out, or the undamaged ones when the shape is undamaged.</summary>
    static void Upload(DamageMeshData e, bool normals, bool undamaged = false)
    {
        var mesh = e.WorkMesh;
        if (mesh == null) return;
        mesh.Vertices = e.Verts;
        if (normals)
        {
            if (undamaged && e.InitialNormals != null && mesh.Normals.Length == e.InitialNormals.Length)
            {
                Array.Copy(e.InitialNormals, mesh.Normals, e.InitialNormals.Length);
                mesh.MarkDirty();
            }
            else mesh.RecalculateNormals();
        }
        mesh.RecalculateBounds();
        // the face normals the next dent starts from, worked out here rather than in the dent's own pass
        FaceNormalsOf(e, mesh.Triangles);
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
