/*
 * Combines two sides as bits, so Both equals In | Out.
 */
namespace Korvaline.Engine;

[Flags]
public enum WeightedMode { None = 0, In = 1, Out = 2, Both = 3 }
