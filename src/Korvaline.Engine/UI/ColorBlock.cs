namespace Korvaline.Engine;

/// <summary>Tints for the visual states of an interactive element (multiplied with the graphic's colour).</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float FadeDuration;

    // Over a dark button a darker tint is hard to see: hover and focus brighten it instead.
    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.3f, 1.3f, 1.3f, 1f),
        Pressed = new Color(0.75f, 0.75f, 0.75f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
