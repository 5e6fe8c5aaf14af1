namespace Korvaline.Engine;

/// <summary>Which edge a horizontal/vertical fill grows from, or where a radial fill starts.</summary>
public enum FillOrigin { Left = 0, Right = 1, Top = 2, Bottom = 3 }
