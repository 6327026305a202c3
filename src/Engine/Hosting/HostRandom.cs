namespace Engine.Hosting;

/// <summary>The host's random numbers; seeded for tests.</summary>
public sealed class HostRandom
{
    private readonly object _gate = new();
    private Random _random;

    public HostRandom(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
    }

    public void Reseed(int seed)
    {
        lock (_gate)
        {
            _random = new Random(seed);
        }
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        lock (_gate)
        {
            return _random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public float Range(float min, float max)
    {
        const int Steps = 1 << 24;
        int step;
        lock (_gate)
        {
            step = _random.Next(0, Steps + 1);
        }

        return step == Steps ? max : min + ((max - min) * step / Steps);
    }

    public int NextInt()
    {
        lock (_gate)
        {
            return _random.Next();
        }
    }

    public double NextDouble()
    {
        lock (_gate)
        {
            return _random.NextDouble();
        }
    }
}
