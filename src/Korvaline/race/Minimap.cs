using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The round map in the corner of the screen: the roads round the player from above, turned so that the way the
/// player faces is up, zooming out with speed; the player's arrow in the middle, computer cars, parked cars and,
/// on foot, the car the player got out of. Racers beyond the edge wait on the rim, so rivals are never lost.
/// </summary>
public class Minimap : Component
{
    public MapRaster? Map;
    /// <summary>Shows the picture; its rectangle's size is the minimap's size on screen.</summary>
    public Image? Image;
    /// <summary>"N" on the rim where north lies.</summary>
    public Text? NorthText;
    public int Resolution = 200;
    /// <summary>Metres from the middle to the edge, standing and at <see cref="FarSpeed"/> or faster.</summary>
    public float NearRadius = 120f, FarRadius = 240f;
    public float FarSpeed = 40f;
    /// <summary>How fast the zoom follows the speed (fraction per second).</summary>
    public float ZoomRate = 1.5f;
    /// <summary>Drawn only where a picture is shown: a host without a renderer skips the drawing.</summary>
    public bool DrawWithoutRenderer;
    /// <summary>Least time between two pictures, s: thirty a second move as smoothly at this scale and cost half.</summary>
    public float RedrawInterval = 1f / 30f;

    public Color RingColor = new(0.9f, 0.93f, 1f, 0.9f);
    public Color Outline = new(0.03f, 0.04f, 0.06f, 0.95f);
    public Color PlayerColor = new(1f, 1f, 1f, 1f);
    public Color RacerColor = new(1f, 0.56f, 0.13f, 1f);
    public Color TrafficColor = new(0.45f, 0.75f, 1f, 1f);
    public Color ParkedColor = new(0.66f, 0.68f, 0.72f, 1f);
    public Color LeftCarColor = new(0.2f, 0.9f, 0.85f, 1f);

    [NonSerialized] MinimapCanvas? _canvas;
    [NonSerialized] readonly MapTracker _tracker = new();
    [NonSerialized] float _radius;
    [NonSerialized] bool _drawn;
    [NonSerialized] float _sinceDrawn;

    public MinimapCanvas? Canvas => _canvas;
    public MapTracker Tracker => _tracker;

    protected override void OnStart()
    {
        if (Map == null)
        {
            Log.Error($"[{Name}] Minimap without a map picture");
            Enabled = false;
            return;
        }
        _canvas = new MinimapCanvas(Resolution, RingColor);
        _radius = NearRadius;
        if (Image != null)
        {
            Image.Sprite = new Sprite(_canvas.Texture);
            Image.Color = new Color(1f, 1f, 1f, 0f);
        }
        if (NorthText != null) NorthText.Object.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        var host = Object.OwnerHost;
        if (_canvas == null || Map == null || host == null) return;
        _tracker.Update(host);
        bool show = _tracker.HasPlayer;
        if (Image != null && (Image.Color.A > 0f) != show) Image.Color = new Color(1f, 1f, 1f, show ? 1f : 0f);
        if (NorthText != null && NorthText.Object.ActiveSelf != show) NorthText.Object.SetActive(show);
        if (!show) return;

        float target = NearRadius + (FarRadius - NearRadius) * Math.Clamp(_tracker.PlayerSpeed / MathF.Max(FarSpeed, 0.1f), 0f, 1f);
        _radius += (target - _radius) * Math.Clamp(ZoomRate * Time.UnscaledDeltaTime, 0f, 1f);

        var f = _tracker.PlayerForward;
        var heading = new Vector2(f.X, f.Z);
        if (!DrawWithoutRenderer && host.Renderer is NullRenderer && _drawn) return;
        _sinceDrawn += Time.UnscaledDeltaTime;
        if (_drawn && _sinceDrawn < RedrawInterval - 1e-4f) return;
        _sinceDrawn = _drawn ? MathF.Min(_sinceDrawn - RedrawInterval, RedrawInterval) : 0f;
        _drawn = true;
        Draw(heading);
        // the letter turns with the picture, not between its frames
        PlaceNorth(heading);
    }

    void Draw(Vector2 heading)
    {
        var c = _canvas!;
        var p = _tracker.PlayerPosition;
        float metresPerPixel = _radius / (c.Radius - MinimapCanvas.RingWidth);
        c.Compose(Map!, new Vector2(p.X, p.Z), heading, metresPerPixel);

        var vehicles = _tracker.Vehicles;
        // the quiet ones first, so racers and the player's own markers sit on top
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < vehicles.Count; i++)
            {
                var v = vehicles[i];
                if (!v.Alive() || !v.Object.ActiveInHierarchy) continue;
                var kind = _tracker.KindOf(v);
                int layer = kind switch { MapMarkerKind.Parked => 0, MapMarkerKind.Traffic => 1, MapMarkerKind.Racer => 1, MapMarkerKind.LeftCar => 2, _ => -1 };
                if (layer != pass) continue;
                var at = c.ToCanvas(v.Transform.Position);
                bool inside = c.Inside(at, 4f, out var rim);
                switch (kind)
                {
                    case MapMarkerKind.Parked:
                        if (inside) c.Disc(at, 2.6f, ParkedColor, Outline);
                        break;
                    case MapMarkerKind.Traffic:
                        if (inside) c.Disc(at, 3.4f, TrafficColor, Outline);
                        break;
                    case MapMarkerKind.Racer:
                        if (inside) c.Arrow(at, 5.5f, c.ScreenAngle(v.Transform.Forward), RacerColor, Outline);
                        else c.Disc(rim, 3f, RacerColor, Outline);
                        break;
                    case MapMarkerKind.LeftCar:
                        c.Disc(inside ? at : rim, inside ? 5.5f : 4f, LeftCarColor, PlayerColor);
                        break;
                }
            }
        c.Arrow(c.Centre, _tracker.OnFoot ? 5.5f : 7.5f, 0f, PlayerColor, Outline);
        c.Apply();
    }

    void PlaceNorth(Vector2 heading)
    {
        if (NorthText == null || Image == null) return;
        // world north seen from a map with the heading up: (−f.x, −f.z) in screen x right, y down
        var d = new Vector2(-heading.X, -heading.Y);
        if (d.LengthSquared() < 1e-8f) d = new Vector2(0f, -1f);
        d = Vector2.Normalize(d);
        var rt = Image.RectTransform;
        float r = (rt.HasLayout ? rt.Size.X : rt.SizeDelta.X) * 0.5f - 13f;
        NorthText.RectTransform.AnchoredPosition = d * r;
    }
}
