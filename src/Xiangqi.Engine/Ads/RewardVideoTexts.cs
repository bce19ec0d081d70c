namespace Xiangqi.Engine.Ads;

/// <summary>
/// What the rewarded-video layer writes: its title, the countdown, the line once the reward is earned
/// and its two buttons. The game gives its own set with the service (see <see cref="HostOptions.Ads"/>).
/// </summary>
public sealed record RewardVideoTexts
{
    /// <summary>Plain English texts, for a host whose game gives none.</summary>
    public static readonly RewardVideoTexts Plain = new()
    {
        Title = "Rewarded video",
        Countdown = seconds => $"{seconds} s left",
        RewardEarned = "Reward earned",
        Skip = "Skip",
        Close = "Close",
    };

    public required string Title { get; init; }

    /// <summary>The countdown for the whole seconds left.</summary>
    public required Func<int, string> Countdown { get; init; }

    public required string RewardEarned { get; init; }

    public required string Skip { get; init; }

    public required string Close { get; init; }
}
