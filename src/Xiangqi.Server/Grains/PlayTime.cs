namespace Xiangqi.Server.Grains;

/// <summary>
/// The time of play: what the game clocks, the lobby's waits and the subscriptions' lifetimes are measured
/// by. The real time in the server; a time the tests move by hand, apart from the time Orleans itself keeps.
/// </summary>
public sealed class PlayTime(TimeProvider provider)
{
    public TimeProvider Provider { get; } = provider;

    public DateTimeOffset Now => Provider.GetUtcNow();
}
