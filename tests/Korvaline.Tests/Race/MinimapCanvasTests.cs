using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Tests.Race;

/// <summary>The minimap's picture: a turned window of the map, round, with markers, drawn without allocating.</summary>
public class MinimapCanvasTests
{
    // A 200 m square map at 1 m a pixel, dark grey, with one red 4 x 4 m block 30 m north-east-ish of the middle.
    static MapRaster Map(out Vector3 block)
    {
        var t = new Texture2D(200, 200, "Test Map");
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
                t.SetPixel(x, y, new Color(0.2f, 0.2f, 0.2f));
        // world x = −100 + px, z = 100 − py; the block centred on world (20, 30)
        block = new Vector3(20f, 0f, 30f);
        for (int y = 68; y < 72; y++)
            for (int x = 118; x < 122; x++)
                t.SetPixel(x, y, new Color(1f, 0f, 0f));
        return new MapRaster(t, -100f, 100f, 1f);
    }

    static Color Pixel(MinimapCanvas c, Vector2 at) => c.Texture.GetPixel((int)at.X, (int)at.Y);

    static bool Red(Color c) => c.R > 0.8f && c.G < 0.2f;

    [Theory]
    // heading (x, z) → where the block must be seen from the middle (screen x right, y down), in pixels at 0.5 m a pixel
    [InlineData(0f, 1f, 40f, -60f)]    // facing north: 20 m east is right, 30 m north is up
    [InlineData(1f, 0f, -60f, -40f)]   // facing east: north is to the left, east ahead
    [InlineData(0f, -1f, -40f, 60f)]   // facing south: everything turned round
    [InlineData(-1f, 0f, 60f, 40f)]    // facing west
    public void The_map_turns_so_that_the_heading_points_up(float fx, float fz, float sx, float sy)
    {
        var map = Map(out var block);
        var c = new MinimapCanvas(256, new Color(1f, 1f, 1f, 1f));
        c.Compose(map, Vector2.Zero, new Vector2(fx, fz), 0.5f);
        var expected = c.Centre + new Vector2(sx, sy);
        Assert.True(Red(Pixel(c, expected)), $"block not at {expected}: {Pixel(c, expected)}");
        Assert.False(Red(Pixel(c, c.Centre + new Vector2(-sx, -sy))));
        // a world point maps to the same place the picture shows it
        Assert.True(Vector2.Distance(expected, c.ToCanvas(block)) < 0.6f);
        // the heading itself is straight up; a car facing north is drawn at the angle north has on screen
        Assert.Equal(0f, c.ScreenAngle(new Vector3(fx, 0f, fz)), 3);
        float north = c.ScreenAngle(Vector3.UnitZ);
        float want = MathF.Atan2(-fx, fz) * 180f / MathF.PI;
        Assert.Equal(want, north, 2);
    }

    [Fact]
    public void The_picture_is_a_disc_with_a_ring_and_nothing_outside()
    {
        var map = Map(out _);
        var c = new MinimapCanvas(128, new Color(1f, 1f, 1f, 1f));
        c.Compose(map, Vector2.Zero, new Vector2(0f, 1f), 1f);
        Assert.Equal(0f, c.Texture.GetPixel(1, 1).A);
        Assert.Equal(0f, c.Texture.GetPixel(126, 126).A);
        var middle = c.Texture.GetPixel(64, 64);
        Assert.Equal(1f, middle.A);
        Assert.Equal(0.2f, middle.R, 1);
        // the ring just inside the rim is light
        var rim = c.Texture.GetPixel(64, 2);
        Assert.True(rim.R > 0.8f && rim.A > 0.9f, rim.ToString());
    }

    [Fact]
    public void Off_map_markers_are_pulled_to_the_rim_and_markers_keep_the_disc_edge()
    {
        var c = new MinimapCanvas(128, new Color(1f, 1f, 1f, 1f));
        Assert.True(c.Inside(c.Centre + new Vector2(20f, 0f), 4f, out var same));
        Assert.Equal(c.Centre + new Vector2(20f, 0f), same);
        Assert.False(c.Inside(c.Centre + new Vector2(0f, -300f), 4f, out var rim));
        Assert.Equal(c.Radius - MinimapCanvas.RingWidth - 4f, Vector2.Distance(rim, c.Centre), 3);
        Assert.True(rim.Y < c.Centre.Y);

        c.Compose(Map(out _), Vector2.Zero, new Vector2(0f, 1f), 1f);
        c.Disc(new Vector2(1f, 1f), 6f, new Color(0f, 1f, 0f), Color.Black);
        Assert.Equal(0f, c.Texture.GetPixel(1, 1).A);
        c.Disc(c.Centre + new Vector2(30f, 0f), 4f, new Color(0f, 1f, 0f), Color.Black);
        var dot = c.Texture.GetPixel((int)c.Centre.X + 30, (int)c.Centre.Y);
        Assert.True(dot.G > 0.9f && dot.R < 0.1f, dot.ToString());
        c.Arrow(c.Centre, 8f, 0f, new Color(0f, 0f, 1f), Color.Black);
        Assert.True(c.Texture.GetPixel((int)c.Centre.X, (int)c.Centre.Y - 4).B > 0.9f, "the arrow points up");
        Assert.True(c.Texture.GetPixel((int)c.Centre.X, (int)c.Centre.Y + 9).B < 0.5f);
    }

    [Fact]
    public void Drawing_a_frame_allocates_nothing()
    {
        var map = Map(out var block);
        var c = new MinimapCanvas(224, new Color(1f, 1f, 1f, 1f));
        float a = 0f;
        void Frame()
        {
            for (int i = 0; i < 20; i++)
            {
                a += 0.1f;
                c.Compose(map, new Vector2(MathF.Sin(a) * 10f, 0f), new Vector2(MathF.Sin(a), MathF.Cos(a)), 0.9f);
                var at = c.ToCanvas(block);
                if (!c.Inside(at, 4f, out var rim)) at = rim;
                c.Disc(at, 3f, new Color(1f, 0.5f, 0f), Color.Black);
                c.Arrow(c.Centre, 7f, c.ScreenAngle(Vector3.UnitX), Color.White, Color.Black);
                c.Apply();
            }
        }
        Frame();
        var w = Allocations.Measure(Frame);
        Assert.True(w.Last == 0, w.ToString());
    }
}
