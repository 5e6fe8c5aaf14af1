/*
 * Selects whether ParticleSystem keeps particle positions in world or system-local space.
 */
namespace Korvaline.Engine;

public enum ParticleSimulationSpace { World, Local }
