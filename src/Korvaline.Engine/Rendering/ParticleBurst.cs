namespace Korvaline.Engine;

/// <summary>A burst of particles fired at a time after <see cref="ParticleSystem.Play"/>.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
