/*
 * Shows a map panel and keeps a marker on it for each active car and for the player. Open, Close
 * and Toggle switch the panel, and while it is open OnUpdate calls Place every frame. Place
 * refreshes the MapTracker, takes a pooled dot for each car that is not the player's, then turns
 * and places the arrow; Put converts world positions to map positions. Dots belong to a place in
 * the list and not to a car, so each pass sets their colour and size anew.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The whole map, north up, opened and closed with M (or a tap on the minimap): the player's arrow, every car with
/// its kind and, on foot, the car the player left. The game runs on behind it.
/// </summary>
public class FullMap : Component
{
    public MapRaster? Map;
    public SceneObject? Panel;
    /// <summary>Shows <see cref="Map"/>; markers are placed over it.</summary>
    public Image? MapImage;
    public Key ToggleKey = Key.M;
    public Button? OpenButton;
    public Button? CloseButton;
    public Sprite? DotSprite;
    public Sprite? ArrowSprite;
    /// <summary>Hidden while the full map is open (the minimap).</summary>
    public SceneObject? HideWhileOpen;
    public float DotSize = 11f, ArrowSize = 26f, LeftCarSize = 18f;

    public Color PlayerColor = new(1f, 1f, 1f, 1f);
    public Color RacerColor = new(1f, 0.56f, 0.13f, 1f);
    public Color TrafficColor = new(0.45f, 0.75f, 1f, 1f);
    public Color ParkedColor = new(0.66f, 0.68f, 0.72f, 1f);
    public Color LeftCarColor = new(0.2f, 0.9f, 0.85f, 1f);

    [NonSerialized] readonly MapTracker _tracker = new();
    [NonSerialized] readonly List<Image> _dots = new();
    [NonSerialized] Image? _player;

    /// <summary>
    /// Read from the panel itself, so there is no separate flag to keep in step.
    /// </summary>
    public bool IsOpen => Panel != null && Panel.ActiveSelf;
    public MapTracker Tracker => _tracker;

    protected override void OnStart()
    {
        OpenButton?.OnClick.AddListener(Open);
        CloseButton?.OnClick.AddListener(Close);
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        OpenButton?.OnClick.RemoveListener(Open);
        CloseButton?.OnClick.RemoveListener(Close);
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        // Leaves before anything is switched, so the minimap stays visible when there is no map to
        // show.
        if (Panel == null || Map == null) return;
        Panel.SetActive(true);
        HideWhileOpen?.SetActive(false);
        // Markers still stand where they were at the last closing, so they are placed at once.
        Place();
    }

    public void Close()
    {
        Panel?.SetActive(false);
        HideWhileOpen?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(ToggleKey)) Toggle();
        if (IsOpen) Place();
    }

    void Place()
    {
        var host = Object.OwnerHost;
        if (Map == null || MapImage == null || host == null) return;
        _tracker.Update(host);
        var size = MapImage.RectTransform.SizeDelta;
        var vehicles = _tracker.Vehicles;
        int used = 0;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            // The tracker rescans cars only once a second, so its list can still hold one
            // destroyed or switched off since.
            if (!v.Alive() || !v.Object.ActiveInHierarchy) continue;
            var kind = _tracker.KindOf(v);
            // Skipped before used++ so that the player's car takes no dot; the arrow stands for
            // it.
            if (kind == MapMarkerKind.Player) continue;
            var dot = Dot(used++);
            var (color, s) = kind switch
            {
                MapMarkerKind.Racer => (RacerColor, DotSize * 1.15f),
                MapMarkerKind.Traffic => (TrafficColor, DotSize),
                MapMarkerKind.LeftCar => (LeftCarColor, LeftCarSize),
                _ => (ParkedColor, DotSize * 0.8f),
            };
            Put(dot, v.Transform.Position, size, s, color);
        }
        // Switches off dots left from a fuller pass: with five dots made and three used, dots 3
        // and 4 go.
        for (int i = used; i < _dots.Count; i++)
            if (_dots[i].Object.ActiveSelf) _dots[i].Object.SetActive(false);

        var arrow = Arrow();
        // Neither a driven car nor an active walker was found; the cars keep their dots.
        if (!_tracker.HasPlayer)
        {
            if (arrow.Object.ActiveSelf) arrow.Object.SetActive(false);
            return;
        }
        Put(arrow, _tracker.PlayerPosition, size, ArrowSize, PlayerColor);
        var f = _tracker.PlayerForward;
        // Degrees clockwise from north: forward (0, 0, 1) gives 0 and (1, 0, 0) gives 90.
        arrow.RectTransform.Rotation = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    void Put(Image marker, Vector3 world, Vector2 mapSize, float size, Color color)
    {
        var u = Map!.WorldToUnit(world);
        // Off the picture a marker is hidden, not held at the edge as racers are on the minimap.
        bool on = u.X >= 0f && u.X <= 1f && u.Y >= 0f && u.Y <= 1f;
        if (marker.Object.ActiveSelf != on) marker.Object.SetActive(on);
        if (!on) return;
        var rt = marker.RectTransform;
        // On a 400 by 400 image, u = (0.25, 0.5) lands at (100, 200).
        rt.AnchoredPosition = u * mapSize;
        if (rt.SizeDelta.X != size) rt.SizeDelta = new Vector2(size, size);
        if (marker.Color != color) marker.Color = color;
    }

    // Markers are made when first needed and kept: a scene whose cars come and go reuses them.
    Image Dot(int i)
    {
        while (_dots.Count <= i)
        {
            var img = UiFactory.CreateImage("Map Marker " + _dots.Count, MapImage!.Transform, ParkedColor, DotSprite);
            Setup(img);
            _dots.Add(img);
            // the player's arrow stays on top
            _player?.Transform.SetAsLastSibling();
        }
        return _dots[i];
    }

    Image Arrow()
    {
        if (_player != null) return _player;
        // Made after the first pass's dots and so drawn over them; dots added later move it back
        // to the end.
        _player = UiFactory.CreateImage("Map Player", MapImage!.Transform, PlayerColor, ArrowSprite ?? DotSprite);
        Setup(_player);
        return _player;
    }

    static void Setup(Image img)
    {
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        // Both anchors in one corner make AnchoredPosition an offset from it, as Put needs; the
        // middle pivot centres the marker on its point.
        img.RectTransform.AnchorMin = Vector2.Zero;
        img.RectTransform.AnchorMax = Vector2.Zero;
        img.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
    }
}
