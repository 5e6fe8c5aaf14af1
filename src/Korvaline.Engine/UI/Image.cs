using System.Numerics;

namespace Korvaline.Engine;

/// <summary>A coloured or textured rectangle; as a filled image it shows <see cref="FillAmount"/> of itself.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public FillOrigin FillOrigin = FillOrigin.Left;
    /// <summary>Radial fills sweep clockwise on screen unless false.</summary>
    public bool FillClockwise = true;
    float _fillAmount = 1f;
    /// <summary>Rounded corners in canvas units (untextured, unrotated, unfilled images).</summary>
    public float CornerRadius;
    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// The visible part of the image as a convex polygon in normalised coordinates (0..1 over the rectangle,
    /// y down), written to <paramref name="points"/> (room for 8). Returns the number of points, 0 when empty.
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points) => ImageFill.Polygon(Type, FillMethod, FillOrigin, FillClockwise, _fillAmount, points);
}
