using System.Numerics;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>
/// The player's look settings from the preference store (written by the Options screen): mouse sensitivity,
/// inverted vertical look and field of view. Read live each frame; a dictionary lookup, no allocation.
/// </summary>
public static class ViewPreferences
{
    public const string MouseSensitivityKey = "MouseSensitivity";
    public const string InvertMouseYKey = "InvertMouseY";
    public const string FieldOfViewKey = "FieldOfView";
    /// <summary>The field of view the presets are authored for.</summary>
    public const float ReferenceFieldOfView = 60f;

    /// <summary>Mouse look multiplier (1 by default; nonsense values read as 1, the rest is kept to 0.05..10).</summary>
    public static float MouseSensitivity
    {
        get
        {
            float s = Prefs.GetFloat(MouseSensitivityKey, 1f);
            return float.IsFinite(s) && s > 0f ? Math.Clamp(s, 0.05f, 10f) : 1f;
        }
    }

    public static bool InvertMouseY => Prefs.GetInt(InvertMouseYKey, 0) != 0;

    /// <summary>The chosen field of view over the reference one (1 by default; the choice is kept to 30..120 degrees).</summary>
    public static float FieldOfViewFactor
    {
        get
        {
            float f = Prefs.GetFloat(FieldOfViewKey, ReferenceFieldOfView);
            return float.IsFinite(f) && f > 0f ? Math.Clamp(f, 30f, 120f) / ReferenceFieldOfView : 1f;
        }
    }

    /// <summary>A look delta (x yaw, y pitch) with the player's sensitivity and vertical inversion applied.</summary>
    public static Vector2 ApplyMouseSettings(Vector2 delta)
    {
        float s = MouseSensitivity;
        return new Vector2(delta.X * s, (InvertMouseY ? -delta.Y : delta.Y) * s);
    }
}
