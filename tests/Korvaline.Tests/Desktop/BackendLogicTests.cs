using System.Numerics;
using Korvaline.Desktop.RaylibBackend;
using Korvaline.Engine;

namespace Korvaline.Tests.Desktop;

/// <summary>The parts of the desktop backend that decide things without a GPU or a window.</summary>
public class BackendLogicTests
{
    [Fact]
    public void The_pointer_turns_into_movement_only_once_the_window_knows_where_it_is()
    {
        var p = new PointerTracker();
        var jump = new Vector2(640, 360);
        // the made-up position, then the real one: a jump, whatever the window's own delta says
        Assert.Equal(Vector2.Zero, p.Delta(Vector2.Zero, true, Vector2.Zero));
        Assert.Equal(Vector2.Zero, p.Delta(Vector2.Zero, true, Vector2.Zero));
        Assert.Equal(Vector2.Zero, p.Delta(jump, true, jump));
        // from now on real movement passes
        Assert.Equal(new Vector2(3, -2), p.Delta(jump + new Vector2(3, -2), true, new Vector2(3, -2)));
        // out of the window and back in somewhere else: that re-entry is a jump too
        Assert.Equal(new Vector2(5, 0), p.Delta(new Vector2(1300, 360), false, new Vector2(5, 0)));
        Assert.Equal(Vector2.Zero, p.Delta(new Vector2(10, 10), true, new Vector2(-1290, -350)));
        Assert.Equal(new Vector2(1, 1), p.Delta(new Vector2(11, 11), true, new Vector2(1, 1)));
    }

    [Fact]
    public void A_dented_mesh_is_refilled_once_and_a_reshaped_one_rebuilt()
    {
        var m = Primitives.SubdividedBox(Vector3.One, 4);
        int v = m.Version, t = m.TopologyVersion;
        Assert.Equal(GpuMesh.SyncAction.Rebuild, GpuMesh.Decide(m, -1, -1, false));   // never uploaded
        Assert.Equal(GpuMesh.SyncAction.None, GpuMesh.Decide(m, v, t, false));
        // a dent: the same arrays, new positions and normals, handed back as the damage code does
        var verts = m.Vertices;
        verts[3] += new Vector3(0, -0.1f, 0);
        m.Vertices = verts;
        m.RecalculateNormals();
        m.RecalculateBounds();
        Assert.Equal(GpuMesh.SyncAction.Refill, GpuMesh.Decide(m, v, t, false));
        Assert.Equal(GpuMesh.SyncAction.None, GpuMesh.Decide(m, m.Version, m.TopologyVersion, false));
        // new triangles, a new vertex count or vertex colours need new buffers
        m.Triangles = m.GetTriangles(0)[..6];
        Assert.Equal(GpuMesh.SyncAction.Rebuild, GpuMesh.Decide(m, v, t, false));
        var c = Primitives.Box(Vector3.One);
        c.Colors = new Color[c.VertexCount];
        Assert.Equal(GpuMesh.SyncAction.Rebuild, GpuMesh.Decide(c, c.Version - 1, c.TopologyVersion, false));
    }

    [Fact]
    public void Mobile_mouse_is_a_touch_with_a_second_finger_and_keys_tilt_the_device()
    {
        var input = new RaylibInput(mobile: true);
        var s = new InputState();
        void Poll(Vector2 mouse, bool left, bool right, float dt = 0.1f)
        {
            s.MouseButtons[0] = left;
            s.MouseButtons[1] = right;
            input.PollTouches(s, mouse, dt);
        }

        Poll(new Vector2(10, 10), false, false);
        Assert.Equal(0, s.TouchCount);
        Poll(new Vector2(100, 200), true, false);
        Assert.Equal(1, s.TouchCount);
        Assert.Equal(TouchPhase.Began, s.Touches[0].Phase);
        Assert.Equal(0, s.Touches[0].FingerId);
        Poll(new Vector2(110, 205), true, false);
        Assert.Equal(TouchPhase.Moved, s.Touches[0].Phase);
        Assert.Equal(new Vector2(10, 5), s.Touches[0].DeltaPosition);
        Poll(new Vector2(110, 205), true, false);
        Assert.Equal(TouchPhase.Stationary, s.Touches[0].Phase);

        // the second finger comes down where the mouse is; the first stays where it was
        Poll(new Vector2(600, 300), true, true);
        Assert.Equal(2, s.TouchCount);
        Assert.Equal(new Vector2(110, 205), s.Touches[0].Position);
        Assert.Equal(1, s.Touches[1].FingerId);
        Assert.Equal(TouchPhase.Began, s.Touches[1].Phase);
        Assert.Equal(new Vector2(600, 300), s.Touches[1].Position);

        // lifting: Ended once, then gone
        Poll(new Vector2(600, 300), false, false);
        Assert.Equal(2, s.TouchCount);
        Assert.Equal(TouchPhase.Ended, s.Touches[0].Phase);
        Assert.Equal(TouchPhase.Ended, s.Touches[1].Phase);
        Poll(new Vector2(600, 300), false, false);
        Assert.Equal(0, s.TouchCount);

        // tilt: holding the right key turns gravity towards +x, up to the largest tilt
        Assert.Equal(new Vector3(0, -1, 0), s.Acceleration);
        s.Keys[(int)Key.RightBracket] = true;
        Poll(Vector2.Zero, false, false, 0.1f);
        Assert.True(s.Acceleration.X > 0.15f && s.Acceleration.X < 0.25f);
        for (int i = 0; i < 10; i++) Poll(Vector2.Zero, false, false, 0.1f);
        Assert.Equal(MathF.Sin(35f * Mathx.Deg2Rad), s.Acceleration.X, 4);
        s.Keys[(int)Key.RightBracket] = false;
        for (int i = 0; i < 10; i++) Poll(Vector2.Zero, false, false, 0.1f);
        Assert.Equal(0f, s.Acceleration.X, 4);
    }
}
