using System.Text.Json.Nodes;

namespace Korvaline.Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in a JSON file. Writes are atomic (temp file, flush,
/// rename), so a crash mid-write leaves the previous file whole. A file that cannot be taken whole, for
/// whatever reason, is logged once, kept aside as "*.corrupt", and read as empty; one that cannot be read
/// (or copied aside) at all is never overwritten in this run.
/// </summary>
/// <summary>What a preference holds.</summary>
public enum PreferenceKind : byte { None = 0, Int = 1, Float = 2, String = 3 }
