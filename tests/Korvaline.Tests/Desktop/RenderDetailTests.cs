/*
 * Checks the cheaper geometry the engine offers for distant drawing. One test steps a mesh
 * renderer through its distance thresholds, one feeds the wavy heights from Hills to a Terrain and
 * examines the triangles of its patches, and one compares near and far buffers of the generated
 * town. The first two make a TestHost current before they create scene objects; the town test
 * works on plain buffers and needs no host.
 */
using System.Numerics;
using Korvaline.Content.Levels.Town;
using Korvaline.Engine;

namespace Korvaline.Tests.Desktop;

/// <summary>What the render model offers for drawing less far away: levels of detail, terrain patches, the town's far cells.</summary>
public class RenderDetailTests
{
    [Fact]
    public void A_mesh_renderer_draws_its_simpler_meshes_from_their_distances_on()
    {
        using var th = new TestHost();
        th.Host.MakeCurrent();
        var near = Primitives.Box(Vector3.One, "near");
        var mid = Primitives.Box(Vector3.One, "mid");
        var r = new SceneObject("thing").AddMeshRenderer(near);
        Assert.Same(near, r.MeshAt(1e6f));
        r.Lods = new[] { new MeshLod(mid, 100f), new MeshLod(null, 400f) };
        // A threshold belongs to the simpler mesh: 99.9 still gives near, exactly 100 gives mid.
        // From 400 the null entry wins, so MeshAt returns no mesh.
        foreach (var (d, expected) in new (float, Mesh?)[] { (0f, near), (99.9f, near), (100f, mid), (399f, mid), (400f, null), (5000f, null) })
            Assert.Same(expected, r.MeshAt(d));
        r.Lods = null!;
        Assert.Empty(r.Lods);
    }

    static TerrainData Hills(int res)
    {
        var d = new TerrainData(res, 8, new Vector3(300f, 40f, 300f), new[] { new TerrainLayer(), new TerrainLayer() });
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                d.SetHeight(x, z, 0.5f + 0.4f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.23f));
        d.MarkDirty();
        return d;
    }

    [Fact]
    public void Terrain_patches_cover_the_grid_far_ones_take_every_other_sample_and_their_skirts_face_out()
    {
        using var th = new TestHost();
        th.Host.MakeCurrent();
        const int res = 61;   // 60 cells: patches of 24, 24 and 12 a side
        var t = new SceneObject("ground").AddComponent<Terrain>();
        t.Data = Hills(res);
        var patches = t.GetRenderPatches();
        Assert.Equal(9, patches.Count);
        var full = t.GetRenderMesh()!;
        int cells = 0;
        foreach (var p in patches)
        {
            // the top of a near patch is the full grid's own vertices; its skirt hangs below them
            var top = p.Near.Vertices.Where(q => full.Vertices.Contains(q)).ToArray();
            // The distinct X and Z values give the patch's sample grid; their product equals the
            // vertex count only without holes or duplicates. A 24-cell patch has 25 x 25 = 625.
            int nx = top.Select(q => q.X).Distinct().Count(), nz = top.Select(q => q.Z).Distinct().Count();
            Assert.Equal(nx * nz, top.Length);
            // Neighbours share their border samples, so cells are summed instead of vertices;
            // without gap or overlap they reach 60 x 60 = 3600.
            cells += (nx - 1) * (nz - 1);
            Assert.True(p.Far.Triangles.Length < p.Near.Triangles.Length / 2, "the far patch is not coarser");
            Assert.True(p.LocalBounds.Extents.Y > 0f);
            foreach (var m in new[] { p.Near, p.Far })
            {
                var centre = p.LocalBounds.Center;
                var tri = m.Triangles;
                int skirts = 0;
                for (int i = 0; i < tri.Length; i += 3)
                {
                    Vector3 a = m.Vertices[tri[i]], b = m.Vertices[tri[i + 1]], c = m.Vertices[tri[i + 2]];
                    var n = Vector3.Cross(b - a, c - a);
                    // Skirt walls are vertical, so their normal has almost no Y. Scaling the
                    // tolerance by the normal's length keeps the test independent of triangle
                    // size.
                    if (MathF.Abs(n.Y) > 1e-4f * n.Length()) { Assert.True(n.Y > 0f, "a top triangle faces down"); continue; }
                    skirts++;
                    // The horizontal line from the patch centre to the triangle points outwards,
                    // so a positive dot product proves the wall does too.
                    var mid = (a + b + c) / 3f - centre;
                    Assert.True(Vector3.Dot(new Vector3(n.X, 0f, n.Z), new Vector3(mid.X, 0f, mid.Z)) > 0f, "a skirt faces into its patch");
                }
                Assert.True(skirts > 0);
            }
        }
        Assert.Equal((res - 1) * (res - 1), cells);
        // the patches follow the data: new heights, new patches
        t.Data.SetHeight(3, 3, 0.1f);
        t.Data.MarkDirty();
        Assert.NotSame(patches, t.GetRenderPatches());
    }

    [Fact]
    public void Every_town_cell_has_a_far_version_with_the_same_slots_and_less_in_it()
    {
        var g = TownMeshes.Build(TownGenerator.Generate());
        int near = 0, far = 0, withFar = 0, cells = 0;
        var seen = new HashSet<(int, int)>();
        foreach (var (chunk, buffer, farBuffer) in g.Cells)
        {
            near += buffer.TriangleCount;
            // Several buffers may share a chunk; the first one listed must bring the far buffer,
            // later ones may have none.
            if (seen.Add(chunk)) { cells++; Assert.NotNull(farBuffer); }
            if (farBuffer == null) continue;
            withFar++;
            far += farBuffer.TriangleCount;
            // One slot list over both buffers keeps sub-mesh indices aligned between near and far.
            var slots = GeometryBuffer.UsedSlots(buffer, farBuffer);
            var nm = buffer.ToMesh("near", slots);
            var fm = farBuffer.ToMesh("far", slots);
            Assert.Equal(nm.SubMeshCount, fm.SubMeshCount);
        }
        Assert.Equal(cells, g.Far.Buffers.Select(b => b.Chunk).Distinct().Count());
        Assert.True(far < near * 0.85f, $"far cells hold {far} of {near} triangles");
        Assert.True(far > near * 0.3f, $"far cells lost too much: {far} of {near} triangles");
        // a cell is about a block: small enough to leave what is behind the camera out
        Assert.True(cells > 100, $"{cells} cells");
    }
}
