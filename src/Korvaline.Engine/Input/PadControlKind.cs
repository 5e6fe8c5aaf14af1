/*
 * Tells PadControl how to read its index: as a button or as half an axis.
 */
namespace Korvaline.Engine;

/// <summary>
/// None must stay first: PadControl.None is the default value.
/// </summary>
public enum PadControlKind : byte { None, Button, AxisPositive, AxisNegative }
