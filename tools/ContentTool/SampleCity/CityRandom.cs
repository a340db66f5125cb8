namespace ContentTool.SampleCity;

/// <summary>A small seeded generator (xorshift32) of our own, so the city comes out the same on every runtime.</summary>
public sealed class CityRandom(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;

    /// <summary>A value in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }

    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + ((max - min) * Next());

    /// <summary>A whole number in [0, <paramref name="count"/>).</summary>
    public int Pick(int count) => Math.Min(count - 1, (int)(Next() * count));
}
