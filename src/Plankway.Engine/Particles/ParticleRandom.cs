namespace Plankway.Engine.Particles;

/// <summary>A small seeded generator (xorshift) that allocates nothing.</summary>
internal struct ParticleRandom
{
    private uint m_State;

    public ParticleRandom(uint seed)
    {
        m_State = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint NextUInt()
    {
        var x = m_State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_State = x;
        return x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();
}
