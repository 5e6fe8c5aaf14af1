using System.Numerics;

namespace Korvaline.Tests.Race;

/// <summary>
/// A 100 m square driven clockwise from above (north, east, south, west), measured from the middle of its west
/// side: gates mid-side at 0 (the line, heading north), 100 (heading east), 200 (heading south, the split) and 300.
/// </summary>
public static class SquareTrack
{
    public const float Side = 100f;

    public static RaceTrack Create(float halfWidth = 10f, int splits = 1, float shift = 0f)
    {
        var pts = new List<Vector3>();
        // corners (0,0) (0,100) (100,100) (100,0); start half-way up the west side
        Vector3[] corners = { new(0, 0, 0), new(0, 0, Side), new(Side, 0, Side), new(Side, 0, 0) };
        var ring = new List<Vector3>();
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            for (int k = 0; k < 20; k++) ring.Add(Vector3.Lerp(a, b, k / 20f));
        }
        // rotate the ring so it begins at (0, 0, 50)
        for (int i = 0; i < ring.Count; i++) pts.Add(ring[(i + 10) % ring.Count] + new Vector3(shift, 0f, 0f));
        return RaceTrack.Create("test-square", "Test Square", pts, Side, halfWidth, splits);
    }

    /// <summary>The point <paramref name="d"/> m along the lap (wrapping), on the centre line.</summary>
    public static Vector3 At(RaceTrack t, float d) => t.PointAt(d, out _);
}
