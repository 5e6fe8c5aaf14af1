using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// A text placed in the 3D world (signs, hints over the road), drawn unlit among the transparent things, hidden
/// by what stands in front of it. The block of lines is centred on the object's position. A billboard turns about
/// the vertical axis to face the camera; otherwise the text is readable when looking along the object's forward.
/// <see cref="Color"/>'s alpha fades the whole sign, its backing plate included.
/// </summary>
public sealed class WorldText : Renderer
{
    string _value = "";
    public Color Color = Color.White;
    /// <summary>Em size of the letters in metres; a line is <see cref="TextMeasure.LineSpacing"/> times that high.</summary>
    public float FontSize = 0.5f;
    public FontStyle FontStyle = FontStyle.Bold;
    public bool Billboard = true;
    /// <summary>Plate behind the text (alpha 0 for none), reaching <see cref="Padding"/> metres past the letters.</summary>
    public Color BackgroundColor = Color.Clear;
    public float Padding = 0.25f;

    [NonSerialized] readonly List<(int Start, int Length, float Width)> _lines = new();
    [NonSerialized] string? _linesFor;
    [NonSerialized] float _linesSize = -1f;
    [NonSerialized] FontStyle _linesStyle;
    [NonSerialized] object? _linesMeasurer;
    [NonSerialized] float _width;

    public WorldText()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The lines ('\n' breaks them; no wrapping), with widths in metres.</summary>
    public IReadOnlyList<(int Start, int Length, float Width)> GetLines()
    {
        if (!ReferenceEquals(_linesFor, _value) || _linesSize != FontSize || _linesStyle != FontStyle || !ReferenceEquals(_linesMeasurer, TextMeasure.Measurer))
        {
            _linesFor = _value; _linesSize = FontSize; _linesStyle = FontStyle; _linesMeasurer = TextMeasure.Measurer;
            Text.BreakLines(_value, FontSize, FontStyle, float.PositiveInfinity, _lines);
            _width = 0f;
            for (int i = 0; i < _lines.Count; i++) _width = MathF.Max(_width, _lines[i].Width);
        }
        return _lines;
    }

    /// <summary>Width and height of the lettering in metres (without the plate).</summary>
    public Vector2 BlockSize
    {
        get
        {
            var lines = GetLines();
            return new Vector2(_width, lines.Count * FontSize * TextMeasure.LineSpacing);
        }
    }

    /// <summary>The (right, up, facing) axes the text is drawn with as seen from <paramref name="viewer"/>.</summary>
    public (Vector3 Right, Vector3 Up, Vector3 Forward) Axes(Vector3 viewer)
    {
        if (!Billboard) return (Transform.Right, Transform.Up, Transform.Forward);
        var f = Transform.Position - viewer;
        f.Y = 0f;
        float l = f.Length();
        f = l > 1e-4f ? f / l : Transform.Forward;
        return (new Vector3(f.Z, 0f, -f.X), Vector3.UnitY, f);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var s = BlockSize + new Vector2(2f * Padding);
            // a billboard may turn any way about the vertical
            float r = Billboard ? s.X : MathF.Max(s.X, s.Y);
            return new Bounds(Transform.Position, new Vector3(r, s.Y, r));
        }
    }
}
