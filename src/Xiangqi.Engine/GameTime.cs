namespace Xiangqi.Engine;

/// <summary>The engine's clock, advanced only by the host's frame steps.</summary>
public sealed class GameTime
{
    /// <summary>Seconds the current frame advances the clock.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the host started, at the current frame.</summary>
    public double TotalTime { get; internal set; }

    public long FrameCount { get; internal set; }
}

/// <summary>Uniform random numbers from one seedable source.</summary>
public sealed class GameRandom(int seed)
{
    private Random source = new(seed);

    public void Reseed(int seed) => source = new Random(seed);

    /// <summary>A float between the bounds, both included.</summary>
    public float Range(float min, float max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        // NextDouble is in [0, 1); scale to [0, 1] so both bounds can occur.
        var t = source.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + ((max - min) * Math.Min(1.0, t)));
    }

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="maxExclusive"/> excluded.</summary>
    public int Range(int min, int maxExclusive) => source.Next(min, maxExclusive);
}
