using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A virtual thumb-stick: dragging moves the knob within <see cref="MaxRadius"/> of the base and gives a
/// per-axis output past <see cref="DeadZone"/>. Offsets and output have y pointing up (stick up = forward).</summary>
public class MobileStickUI : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Image? StickIcon;
    public float MaxRadius = 200f;
    public float DeadZone = 30f;
    public Vector2 StickPos { get; private set; }

    public Vector2 InputValue { get; private set; }
    public bool IsPressed { get; private set; }

    public RectTransform? StickImageRectTR { get; private set; }

    [NonSerialized] Canvas? _canvas;

    protected override void OnStart()
    {
        StickImageRectTR = StickIcon?.RectTransform;
        _canvas = GetComponentInParent<Canvas>();
    }

    public void OnBeginDrag(PointerEventData e) => IsPressed = true;

    public void OnDrag(PointerEventData e)
    {
        // Pointer movement is in screen pixels with y down; the stick works in overlay units with y up.
        float scale = CanvasScale();
        StickPos += new Vector2(e.Delta.X, -e.Delta.Y) / scale;
        float len = StickPos.Length();
        if (len > MaxRadius && len > 0f) StickPos *= MaxRadius / len;
        InputValue = new Vector2(Axis(StickPos.X), Axis(StickPos.Y));
        PlaceKnob();
    }

    public void OnEndDrag(PointerEventData e)
    {
        IsPressed = false;
        InputValue = Vector2.Zero;
        StickPos = Vector2.Zero;
        PlaceKnob();
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        InputValue = Vector2.Zero;
    }

    float Axis(float p)
    {
        if (MathF.Abs(p) <= DeadZone) return 0f;
        float range = MaxRadius + DeadZone;
        return range > 0f ? (p - MathF.Sign(p) * DeadZone) / range : 0f;
    }

    void PlaceKnob()
    {
        if (StickImageRectTR != null) StickImageRectTR.AnchoredPosition = new Vector2(StickPos.X, -StickPos.Y);
    }

    float CanvasScale()
    {
        float s = _canvas != null && _canvas.IsAlive ? _canvas.ScaleFactor : 1f;
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }
}
