namespace Plankway.Engine.Particles;

/// <summary>A number of particles emitted at once at a time of the system's cycle, possibly repeated.</summary>
public readonly record struct ParticleBurst(float Time, int Count, int Cycles = 1, float Interval = 0f);
