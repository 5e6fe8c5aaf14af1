/*
 * Assembles scene objects with their UI components and returns the main component for further
 * set-up. CreateRect is the base of the elements below a canvas: images and texts start from it,
 * and buttons and sliders are built from those. Elements fill their parent until the caller places
 * them otherwise.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Builders for common UI elements, so screens are put together in a few lines.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0, float referenceWidth = 1280f, float referenceHeight = 720f)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        return c;
    }

    /// <summary>An empty element; by default it fills its parent.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>().Stretch();
    }

    public static Image CreateImage(string name, Transform parent, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(name, parent);
        var img = rt.Object.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string value, float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var rt = CreateRect(name, parent);
        var t = rt.Object.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        t.FontStyle = style;
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label, Color background, float fontSize = 26f, Color? labelColor = null)
    {
        var img = CreateImage(name, parent, background);
        img.CornerRadius = 10f;
        var b = img.Object.AddComponent<Button>();
        b.TargetGraphic = img;
        // The label takes no pointer hits, as Text switches RaycastTarget off in its constructor,
        // so presses land on the background that carries the button.
        CreateText("Text", img.Transform, label, fontSize, TextAnchor.MiddleCenter, labelColor ?? Color.White, FontStyle.Bold);
        return b;
    }

    /// <summary>A horizontal slider: background, a fill area with a fill, and optionally a handle.</summary>
    public static Slider CreateSlider(string name, Transform parent, Color background, Color fill, bool handle = false)
    {
        var bg = CreateImage(name, parent, background);
        bg.CornerRadius = 6f;
        var s = bg.Object.AddComponent<Slider>();
        s.TargetGraphic = bg;
        var fillImg = CreateImage("Fill", bg.Transform, fill);
        fillImg.CornerRadius = 6f;
        // Keeps the fill from taking the hit in place of the background, which holds the slider.
        fillImg.RaycastTarget = false;
        s.FillRect = fillImg.RectTransform;
        // With no extra size the fill is exactly as large as its anchors span: a value of 0.25 on
        // a slider 200 wide gives 50.
        s.FillRect.SizeDelta = Vector2.Zero;
        if (handle)
        {
            var h = CreateImage("Handle", bg.Transform, Color.White);
            h.CornerRadius = 12f;
            // Along the slider the handle's anchors coincide, so 24 is its plain width; across it
            // they span the parent, so it stands 12 units taller than the background.
            h.RectTransform.SizeDelta = new Vector2(24f, 12f);
            s.HandleRect = h.RectTransform;
        }
        // Needed after the rectangles are assigned, since setting those fields places nothing and
        // the fill would stay stretched over the whole slider.
        s.UpdateVisuals();
        return s;
    }
}
