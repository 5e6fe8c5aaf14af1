namespace Korvaline.Engine;

/// <summary>
/// A simpler stand-in a <see cref="MeshRenderer"/> draws from <paramref name="Distance"/> metres on (the camera's
/// distance to its bounds, scaled by the graphics quality); a null mesh draws nothing from there on.
/// </summary>
public readonly record struct MeshLod(Mesh? Mesh, float Distance);
