using System.Reflection;
using System.Runtime.CompilerServices;

namespace Korvaline.Engine;

/// <summary>Marks data that copies of an object share instead of duplicating (meshes, clips, textures, settings records).</summary>
public interface ISharedAsset { }
