/*
 * Computes the shell's pictures pixel by pixel and its sounds sample by sample, and wraps
 * UiFactory calls in the shell's colours and shapes. Each picture method fills a new texture,
 * calls Apply after the last pixel and returns it for the caller to put in a sprite. Titles,
 * labels, buttons and panels are placed by their centre, while Screen and Modal make whole layers
 * with a NavigationScope. Nothing is cached, so each call does the full work again.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>Colours, generated pictures and element builders shared by the shell screens.</summary>
public static class ShellArt
{
    public static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color Muted = new(0.70f, 0.75f, 0.84f, 1f);
    public static readonly Color Accent = new(1f, 0.56f, 0.13f, 1f);
    public static readonly Color Teal = new(0.16f, 0.72f, 0.74f, 1f);
    public static readonly Color Panel = new(0.07f, 0.09f, 0.14f, 1f);
    public static readonly Color Ghost = new(1f, 1f, 1f, 0.10f);

    /// <summary>
    /// A new mood also needs its own arm in Landscape's switch; without one it gets the Dusk
    /// colours.
    /// </summary>
    public enum Mood { Dusk, Day, Night, Storm }

    /// <summary>A stylised road running to the horizon under a sky of the given mood.</summary>
    public static Texture2D Landscape(Mood mood, int width = 800, int height = 450, int seed = 1)
    {
        var t = new Texture2D(width, height, "Landscape " + mood);
        var (skyTop, skyLow, sun, hillFar, hillNear, ground) = mood switch
        {
            Mood.Day => (new Color(0.22f, 0.48f, 0.86f), new Color(0.70f, 0.85f, 0.98f), new Color(1f, 0.98f, 0.85f), new Color(0.35f, 0.55f, 0.55f), new Color(0.20f, 0.40f, 0.28f), new Color(0.22f, 0.36f, 0.20f)),
            Mood.Night => (new Color(0.02f, 0.03f, 0.09f), new Color(0.10f, 0.12f, 0.28f), new Color(0.92f, 0.94f, 1f), new Color(0.08f, 0.10f, 0.20f), new Color(0.04f, 0.05f, 0.11f), new Color(0.05f, 0.06f, 0.10f)),
            Mood.Storm => (new Color(0.16f, 0.18f, 0.22f), new Color(0.45f, 0.47f, 0.52f), new Color(0.85f, 0.86f, 0.9f), new Color(0.25f, 0.28f, 0.32f), new Color(0.15f, 0.18f, 0.20f), new Color(0.14f, 0.17f, 0.16f)),
            _ => (new Color(0.13f, 0.10f, 0.30f), new Color(1f, 0.55f, 0.30f), new Color(1f, 0.85f, 0.45f), new Color(0.38f, 0.20f, 0.35f), new Color(0.16f, 0.09f, 0.18f), new Color(0.10f, 0.07f, 0.12f)),
        };
        // One draw places the sun and the next two shift the hills. Their order matters: a draw
        // put in before them would change the picture a given seed makes.
        var rng = new RandomSource(seed);
        float horizon = height * 0.58f;
        // At a height of 450 the horizon is at 261 and the sun at 189, 72 above it; at night it
        // stands higher, at 99. With a draw between 0 and 1 it stays between 0.3 and 0.7 of the
        // width.
        float sunX = width * (0.3f + 0.4f * rng.Value), sunY = horizon - height * (mood == Mood.Night ? 0.36f : 0.16f), sunR = height * 0.09f;
        float p1 = rng.Value * 6.28f, p2 = rng.Value * 6.28f;
        float roadX = width * 0.5f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color c;
                if (y < horizon)
                {
                    // The exponent holds the top colour for longer: halfway down, 0.5 to the power
                    // 1.6 is about 0.33, so only a third of the low colour is mixed in.
                    c = Color.Lerp(skyTop, skyLow, MathF.Pow(y / horizon, 1.6f));
                    // Within sunR the pixel is plain sun. Outside, a glow starts at a weight of
                    // 0.35 on the rim and fades to 0 at 0.35 of the height beyond it, where Max
                    // keeps it from going negative.
                    float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                    if (d < sunR) c = sun;
                    else c = Color.Lerp(c, sun, MathF.Max(0f, 0.35f * (1f - (d - sunR) / (height * 0.35f))));
                    // Two sines make each ridge; this one stands 0.02 to 0.18 of the height above
                    // the horizon. The wavelengths are in pixels, not shares of the width, so a
                    // picture 320 wide shows fewer hills than one 800 wide, not smaller ones.
                    float far = horizon - height * (0.10f + 0.05f * MathF.Sin(x * 0.013f + p1) + 0.03f * MathF.Sin(x * 0.041f + p2));
                    float near = horizon - height * (0.04f + 0.03f * MathF.Sin(x * 0.021f + p2) + 0.015f * MathF.Sin(x * 0.07f + p1));
                    // The order is the depth: hills are painted over the sun, and the near ridge
                    // over the far one.
                    if (y > far) c = hillFar;
                    if (y > near) c = hillNear;
                }
                else
                {
                    float depth = (y - horizon) / (height - horizon); // 0 at the horizon, 1 at the bottom
                    // Starts from the near hills' colour, so no seam shows at the horizon, and
                    // reaches the ground colour a third of the way down.
                    c = Color.Lerp(hillNear, ground, MathF.Min(1f, depth * 3f));
                    float half = 6f + depth * width * 0.42f;
                    float dx = MathF.Abs(x - roadX);
                    if (dx < half)
                    {
                        c = Color.Lerp(new Color(0.12f, 0.12f, 0.14f), new Color(0.22f, 0.22f, 0.25f), depth);
                        if (dx > half * 0.94f) c = new Color(0.85f, 0.85f, 0.85f);
                        // Dashes shrink towards the horizon like a road seen in perspective.
                        float z = 1f / MathF.Max(0.02f, depth);
                        // z grows like distance, and a dash fills 2 of every 4 units of it: depth
                        // above 0.5 (z under 2) is painted, 0.25 to 0.5 is a gap, and about 0.17
                        // to 0.25 is the next dash. The lower limit of 0.02 caps z at 50 and
                        // avoids dividing by zero at the horizon.
                        if (dx < 1f + depth * 5f && (z % 4f) < 2f) c = new Color(1f, 0.85f, 0.3f);
                    }
                }
                // Stars come from a hash of the pixel's position, not from rng, so the seed does
                // not move them. Roughly one pixel in 997 passes. The int products can overflow
                // and wrap, which a hash can bear.
                if (mood == Mood.Night && y < horizon * 0.8f && ((x * 73856093) ^ (y * 19349663)) % 997 == 0) c = Color.White;
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, 1f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A vertical gradient stretched over a whole screen.</summary>
    public static Texture2D Gradient(Color top, Color bottom, int height = 256)
    {
        var t = new Texture2D(1, height, "Gradient");
        // Dividing by height - 1 gives the last row exactly the bottom colour (255 / 255). The
        // height must be at least 2, because 1 would give 0 / 0.
        for (int y = 0; y < height; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / (float)(height - 1)));
        t.Apply();
        return t;
    }

    /// <summary>A soft ring with a gap, spun as a busy indicator.</summary>
    public static Texture2D Spinner(int size = 128)
    {
        var t = new Texture2D(size, size, "Spinner");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                // d is a share of the radius: the ring peaks at 0.78 and is gone at 0.66 and 0.90.
                // The factor 1.6 and its clamp below widen the solid middle but leave soft edges.
                float ring = Math.Clamp(1f - MathF.Abs(d - 0.78f) / 0.12f, 0f, 1f);
                // Zero lies just above the left side and the value grows clockwise: 0.25 at the
                // top, 0.5 at the right, 0.75 at the bottom. The tail makes these about 0.13, 0.35
                // and 0.65, and the drop from 1 to 0 at the left is the gap.
                float angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2f * MathF.PI); // 0..1 around
                float tail = MathF.Pow(angle, 1.5f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(ring * 1.6f, 0f, 1f) * tail));
            }
        t.Apply();
        return t;
    }

    /// <summary>A warning triangle with an exclamation mark.</summary>
    public static Texture2D Warning(int size = 160)
    {
        var t = new Texture2D(size, size, "Warning");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                // Half the width grows with v, from 0 at the tip (0.1) to 0.48 at the base (0.9).
                bool inside = v > 0.1f && v < 0.9f && MathF.Abs(u - 0.5f) < (v - 0.1f) * 0.6f;
                bool edge = inside && (v > 0.84f || MathF.Abs(u - 0.5f) > (v - 0.1f) * 0.6f - 0.05f);
                bool mark = MathF.Abs(u - 0.5f) < 0.04f && ((v > 0.36f && v < 0.66f) || (v > 0.72f && v < 0.78f));
                Color c = !inside ? Color.Clear : mark ? new Color(0.1f, 0.1f, 0.12f, 1f) : edge ? new Color(0.75f, 0.16f, 0.14f, 1f) : new Color(1f, 0.78f, 0.2f, 1f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    // ---- builders ----

    /// <summary>A full-screen canvas with a picture behind it; its buttons take the keys and the pad (a navigation scope).</summary>
    public static Canvas Screen(string name, Texture2D background)
    {
        var canvas = UiFactory.CreateCanvas(name);
        // Sits on the canvas object itself, where the screens look it up to set FirstSelected or
        // to remove it.
        canvas.Object.AddComponent<NavigationScope>();
        UiFactory.CreateImage("Background", canvas.Transform, Color.White, new Sprite(background)).RaycastTarget = false;
        return canvas;
    }

    public static Text Title(Transform parent, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, Color? color = null)
    {
        var t = UiFactory.CreateText("Title", parent, text, size, TextAnchor.MiddleCenter, color ?? Ink, FontStyle.Bold);
        // The pivot is the centre, so a title at y 150 under the top edge with a box 120 high
        // spans 90 to 210.
        t.RectTransform.Place(anchor, position, box, new Vector2(0.5f, 0.5f));
        t.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
        t.ShadowOffset = new Vector2(3f, 3f);
        return t;
    }

    public static Text Label(Transform parent, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UiFactory.CreateText("Label", parent, text, size, align, color ?? Muted);
        t.RectTransform.Place(anchor, position, box, new Vector2(0.5f, 0.5f));
        return t;
    }

    /// <summary>
    /// The label is the caption and also the object's name. The handler is attached at once, so a
    /// caller whose target is not built yet passes a lambda that looks it up on the press.
    /// </summary>
    public static Button PrimaryButton(Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, float fontSize = 30f)
    {
        var b = UiFactory.CreateButton(label, parent, label, Accent, fontSize, new Color(0.1f, 0.06f, 0.02f, 1f));
        b.GetComponent<Engine.Image>()!.CornerRadius = size.Y * 0.5f;
        b.Colors.Highlighted = new Color(1f, 0.9f, 0.8f, 1f);
        b.Colors.Pressed = new Color(0.8f, 0.62f, 0.5f, 1f);
        b.GetComponent<RectTransform>()!.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static Button SecondaryButton(Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, float fontSize = 24f)
    {
        var b = UiFactory.CreateButton(label, parent, label, new Color(1f, 1f, 1f, 0.12f), fontSize, Ink);
        b.GetComponent<Engine.Image>()!.CornerRadius = size.Y * 0.5f;
        // An alpha above 1 works as a factor and not as a colour of its own: on the face's 0.12 it
        // gives about 0.26.
        b.Colors.Highlighted = new Color(1f, 1f, 1f, 2.2f);
        b.Colors.Pressed = new Color(0.8f, 0.8f, 0.8f, 1.6f);
        b.GetComponent<RectTransform>()!.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static Engine.Image PanelBox(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var p = UiFactory.CreateImage(name, parent, Panel);
        p.CornerRadius = 18f;
        p.RectTransform.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return p;
    }

    /// <summary>A dim layer over the whole screen that also catches clicks behind a modal panel, and has the keys
    /// and the pad to itself while it shows (<paramref name="onCancel"/> for Escape or B).</summary>
    public static SceneObject Modal(Transform parent, string name, Action? onCancel = null)
    {
        // Stays a raycast target, unlike Screen's background, because it has to take the clicks.
        // It is returned active, so a caller that wants it closed at first hides it after filling
        // it.
        var dim = UiFactory.CreateImage(name, parent, new Color(0f, 0f, 0f, 0.6f));
        var scope = dim.Object.AddComponent<NavigationScope>();
        if (onCancel != null) scope.OnCancel.AddListener(onCancel);
        return dim.Object;
    }

    /// <summary>A quiet chord loop (whole-hertz partials over eight seconds, so it loops without a click).</summary>
    public static AudioClip MusicLoop()
    {
        float[][] chords =
        {
            new[] { 110f, 220f, 262f, 330f },
            new[] { 87f, 175f, 220f, 262f },
            new[] { 131f, 262f, 330f, 392f },
            new[] { 98f, 196f, 247f, 294f },
        };
        // Tied to the chords: four of them, two seconds each. Another length must also hold whole
        // cycles of the partials and of the 0.25 Hz shimmer, which makes two in eight seconds.
        const float length = 8f;
        return AudioClip.Generate("Shell music", 32000, length, t =>
        {
            float s = 0f;
            for (int k = 0; k < 4; k++)
            {
                // Raised-cosine window around each chord's two seconds, periodic over the loop.
                float centre = k * 2f + 1f;
                float d = MathF.Abs(t - centre);
                // Takes the shorter way round the loop. At t = 0.2 the last chord's centre, 7, is
                // 6.8 away directly but 1.2 across the seam, so it still sounds at a weight of
                // about 0.15 while the first chord is at 0.5.
                d = MathF.Min(d, length - d);
                // The window reaches 1.6 seconds to each side while centres are 2 apart, so
                // neighbours cross-fade: at t = 2 the first two chords both weigh about 0.31.
                float w = d < 1.6f ? 0.5f + 0.5f * MathF.Cos(MathF.PI * d / 1.6f) : 0f;
                if (w <= 0f) continue;
                var f = chords[k];
                float v = 0f;
                for (int i = 0; i < f.Length; i++) v += MathF.Sin(2f * MathF.PI * f[i] * t) * (i == 0 ? 0.5f : 0.3f);
                s += v * w;
            }
            float shimmer = 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * 0.25f * t);
            return s * 0.09f * shimmer;
        });
    }

    /// <summary>A short two-tone alert.</summary>
    public static AudioClip Alert() => AudioClip.Generate("Alert", 32000, 0.5f, t =>
    {
        float f = t < 0.22f ? 880f : 660f;
        // The decay starts again with the second tone: the level has dropped to about 0.27 by 0.22
        // seconds, jumps back to 1, and ends near 0.19.
        float env = MathF.Exp(-6f * (t < 0.22f ? t : t - 0.22f));
        return MathF.Sin(2f * MathF.PI * f * t) * 0.35f * env;
    });
}
