namespace Korvaline.Engine;

/// <summary>Range of the index list that one sub-mesh (one material slot) draws.</summary>
public readonly record struct SubMeshRange(int IndexStart, int IndexCount);
