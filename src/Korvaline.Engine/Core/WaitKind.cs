/*
 * Names the kinds of wait in one byte, NextFrame being the default.
 */
namespace Korvaline.Engine;

internal enum WaitKind : byte { NextFrame, EndOfFrame, PhysicsStep, GameSeconds, RealSeconds, Condition }
