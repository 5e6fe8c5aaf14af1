/*
 * Bundles two key slots and a pad control as a mutable value compared field by field.
 */
namespace Korvaline.Engine;

/// <summary>The inputs of one action: up to two keys and one gamepad control.</summary>
public struct ActionBinding : IEquatable<ActionBinding>
{
    public Key Key1, Key2;
    public PadControl Pad;

    public ActionBinding(Key key1, Key key2, PadControl pad) { Key1 = key1; Key2 = key2; Pad = pad; }

    public readonly Key KeyAt(int slot) => slot == 0 ? Key1 : Key2;
    /// <summary>
    /// Key.None marks an empty slot, so asking for it answers false even when a slot is empty.
    /// </summary>
    public readonly bool HasKey(Key k) => k != Key.None && (Key1 == k || Key2 == k);

    /// <summary>
    /// Slot order counts: W then Up differs from Up then W.
    /// </summary>
    public readonly bool Equals(ActionBinding o) => Key1 == o.Key1 && Key2 == o.Key2 && Pad == o.Pad;
    public override readonly bool Equals(object? obj) => obj is ActionBinding b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Key1, Key2, Pad);
}
