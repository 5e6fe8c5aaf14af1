using System.Numerics;

namespace Korvaline.Content.Levels.Town;

/// <summary>What the ground is made of; mapped to the game's ground kinds when the scene is built.</summary>
public enum SurfaceKind { Grass, Asphalt, Dirt, Sand, Gravel, Rock }

/// <summary>Terrain texture layers of the town, in layer order (the renderer blends four).</summary>
public static class TownLayers
{
    public const int Grass = 0, Asphalt = 1, Dirt = 2, Sand = 3;
    public const int Count = 4;
    public static readonly SurfaceKind[] Surfaces = { SurfaceKind.Grass, SurfaceKind.Asphalt, SurfaceKind.Dirt, SurfaceKind.Sand };
}

public enum BuildingStyle { Office, Shop, Apartment, House, Warehouse }

/// <summary>A box building standing on the ground: footprint centre (y = base), size, yaw in degrees.</summary>
public readonly record struct BuildingSpec(Vector3 Base, Vector3 Size, float Yaw, BuildingStyle Style, int Palette, float LitFraction, int Seed)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
    public Footprint Footprint => new(new Vector2(Base.X, Base.Z), new Vector2(Size.X, Size.Z) * 0.5f, Yaw);
}

public enum TreeKind { Broadleaf, Conifer, Bush }

public readonly record struct TreeSpec(Vector3 Base, float Height, float CrownRadius, TreeKind Kind, int Shade);

/// <summary>A street lamp: foot of the pole, the direction the arm points (towards the road), its height.</summary>
public readonly record struct LampSpec(Vector3 Base, Vector3 ArmDirection, float Height);

public enum PropKind { Crate, Pole, Barrel, Cone }

/// <summary>A loose object (a dynamic body) resting on the ground.</summary>
public readonly record struct PropSpec(PropKind Kind, Vector3 Position, float Yaw, Vector3 Size, float Mass);

/// <summary>A place and heading on the road, upright, where a car can be put.</summary>
public readonly record struct SpawnPoint(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
    public Vector3 Forward => new(MathF.Sin(Yaw * MathF.PI / 180f), 0, MathF.Cos(Yaw * MathF.PI / 180f));
}

/// <summary>A wedge: its low edge at the start, rising to <see cref="Height"/> over <see cref="Length"/> along its yaw.</summary>
public readonly record struct RampSpec(Vector3 Start, float Yaw, float Length, float Width, float Height)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
}

/// <summary>A straight wall piece: centre of its foot, length along its yaw, thickness, height.</summary>
public readonly record struct WallSpec(Vector3 Center, float Yaw, float Length, float Thickness, float Height, bool Concrete)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
}

/// <summary>A flattened rectangle of ground (parking lot, yard, house plot) at a fixed height.</summary>
public readonly record struct PadSpec(string Name, Footprint Area, float Height, SurfaceKind Surface, bool Paved);

/// <summary>A patch of loose ground lying on the terrain (its own object, marked with its surface).</summary>
public readonly record struct SurfacePatch(string Name, Footprint Area, SurfaceKind Surface);

/// <summary>Where two roads meet.</summary>
public readonly record struct Junction(Vector3 Position, int RoadA, int RoadB, float DistanceOnA, float DistanceOnB);

/// <summary>A rotated rectangle on the ground plane (x, z): centre, half extents, yaw in degrees.</summary>
public readonly record struct Footprint(Vector2 Center, Vector2 HalfSize, float Yaw)
{
    Vector2 AxisX => new(MathF.Cos(Yaw * MathF.PI / 180f), -MathF.Sin(Yaw * MathF.PI / 180f));
    Vector2 AxisZ => new(MathF.Sin(Yaw * MathF.PI / 180f), MathF.Cos(Yaw * MathF.PI / 180f));

    /// <summary>Point in the rectangle's own frame (x along its local x, y along its local z).</summary>
    public Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisZ));
    }

    public Vector2 ToWorld(Vector2 local) => Center + AxisX * local.X + AxisZ * local.Y;

    /// <summary>Distance from the rectangle's edge (0 inside).</summary>
    public float DistanceTo(Vector2 p)
    {
        var l = ToLocal(p);
        float dx = MathF.Max(MathF.Abs(l.X) - HalfSize.X, 0), dz = MathF.Max(MathF.Abs(l.Y) - HalfSize.Y, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public bool Contains(Vector2 p, float margin = 0)
    {
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= HalfSize.X + margin && MathF.Abs(l.Y) <= HalfSize.Y + margin;
    }

    public Vector2 Corner(int i) => ToWorld(new Vector2(i == 0 || i == 3 ? -HalfSize.X : HalfSize.X, i < 2 ? -HalfSize.Y : HalfSize.Y));

    /// <summary>Separating-axis overlap test, with the other rectangle grown by <paramref name="margin"/>.</summary>
    public bool Overlaps(in Footprint o, float margin = 0)
    {
        var grown = o with { HalfSize = o.HalfSize + new Vector2(margin) };
        return !Separated(this, grown) && !Separated(grown, this);
    }

    static bool Separated(in Footprint a, in Footprint b)
    {
        Span<Vector2> axes = stackalloc Vector2[] { a.AxisX, a.AxisZ };
        foreach (var ax in axes)
        {
            float ca = Vector2.Dot(a.Center, ax);
            float ra = a.HalfSize.X * MathF.Abs(Vector2.Dot(a.AxisX, ax)) + a.HalfSize.Y * MathF.Abs(Vector2.Dot(a.AxisZ, ax));
            float cb = Vector2.Dot(b.Center, ax);
            float rb = b.HalfSize.X * MathF.Abs(Vector2.Dot(b.AxisX, ax)) + b.HalfSize.Y * MathF.Abs(Vector2.Dot(b.AxisZ, ax));
            if (MathF.Abs(ca - cb) > ra + rb) return true;
        }
        return false;
    }

    public static Footprint FromMinMax(float minX, float minZ, float maxX, float maxZ) =>
        new(new Vector2((minX + maxX) * 0.5f, (minZ + maxZ) * 0.5f), new Vector2((maxX - minX) * 0.5f, (maxZ - minZ) * 0.5f), 0);
}

/// <summary>
/// Everything the town is made of, as plain data: the ground, the roads and what stands along them. The scene
/// builder turns it into objects; tests check it without any engine.
/// </summary>
public sealed class TownPlan
{
    public required TownHeightField Ground;
    public required RoadNetwork Roads;
    /// <summary>Index of the race loop in <see cref="RoadNetwork.Roads"/>.</summary>
    public int LoopRoad;
    public readonly List<Junction> Junctions = new();
    public readonly List<PadSpec> Pads = new();
    public readonly List<SurfacePatch> Patches = new();
    public readonly List<BuildingSpec> Buildings = new();
    public readonly List<TreeSpec> Trees = new();
    public readonly List<LampSpec> Lamps = new();
    public readonly List<PropSpec> Props = new();
    public readonly List<RampSpec> Ramps = new();
    public readonly List<WallSpec> Walls = new();
    /// <summary>Race start grid on the long straight, facing the driving direction of the loop.</summary>
    public readonly List<SpawnPoint> StartPoints = new();
    /// <summary>Parking bays; the first ones get the parked cars.</summary>
    public readonly List<SpawnPoint> ParkingBays = new();
    /// <summary>Race route round the loop in driving order (closed).</summary>
    public readonly List<RouteWaypoint> Route = new();
    /// <summary>Where the start/finish line crosses the loop (distance along it).</summary>
    public float StartLineDistance;
}
