namespace Korvaline.Engine;

/// <summary>One square of a terrain's drawn grid: its full mesh, a coarser one for far away, and its local bounds.</summary>
public sealed record TerrainPatch(Mesh Near, Mesh Far, Bounds LocalBounds);
