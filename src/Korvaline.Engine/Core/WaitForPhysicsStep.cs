/*
 * Acts as a pure marker, told apart by its type alone.
 */
namespace Korvaline.Engine;

public sealed class WaitForPhysicsStep { }
