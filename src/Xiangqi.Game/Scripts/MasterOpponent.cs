using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Computer;
using Xiangqi.Core.Protocols.Uci;
using Xiangqi.Core.Search;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// 大师, the computer opponent beyond the seven levels: the core's computer player for 大师
/// (<see cref="PlayKind.Master"/>), the strong search always under the standard rules, thinking a set
/// time per move. The time (0.5 to 10 s, 1 s at first) is chosen in the level panel with － and ＋ and
/// stored under "masterthinkms" in milliseconds, so it is kept across runs; a stored value out of range
/// reads as the nearest allowed one. The search keeps its tables from move to move of a game and runs
/// off the frame (see <see cref="StartSearch"/>).
/// </summary>
public sealed class MasterOpponent : Component
{
    /// <summary>The level number the game manager holds for 大师, after the seven levels.</summary>
    public const int Level = 8;

    /// <summary>The label of 大师's button in the level panel: it plays the standard rules, whichever rules are chosen.</summary>
    public const string ButtonText = "大师 · 标准规则";

    public const string ThinkingTimeKey = "masterthinkms";
    public const int DefaultMilliseconds = 1000;

    /// <summary>The thinking times offered, in milliseconds.</summary>
    public static readonly IReadOnlyList<int> Times = [500, 1000, 1500, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000];

    // Kept per host: two games in one process keep their own.
    private static readonly HostLocal<MasterOpponent> CurrentInstance = new();

    private ComputerPlayer? computer;

    public UIText? label;

    public static MasterOpponent? Instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    /// <summary>The thinking time per move, in milliseconds.</summary>
    public int ThinkingMilliseconds { get; private set; } = DefaultMilliseconds;

    /// <summary>When set, the limits of every search instead of the thinking time (for tests: a depth is the same on any machine).</summary>
    internal ComputerLimits? LimitsOverride { get; set; }

    /// <summary>The label of a thinking time: 每步思考 1 秒, 每步思考 0.5 秒.</summary>
    public static string LabelOf(int milliseconds) =>
        string.Create(CultureInfo.InvariantCulture, $"每步思考 {milliseconds / 1000.0:0.#} 秒");

    protected override void Awake()
    {
        Instance = this;
        var stored = Host.Settings.GetInt(ThinkingTimeKey, DefaultMilliseconds);
        ThinkingMilliseconds = Times.MinBy(t => Math.Abs((long)t - stored));
    }

    protected override void Start() => ShowTime();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Bound to ＋: the next longer time, stored at once.</summary>
    public void Longer() => Choose(Times.FirstOrDefault(t => t > ThinkingMilliseconds, Times[^1]));

    /// <summary>Bound to －: the next shorter time, stored at once.</summary>
    public void Shorter() => Choose(Times.LastOrDefault(t => t < ThinkingMilliseconds, Times[0]));

    /// <summary>
    /// Starts the search for the move of the side to move in <paramref name="record"/> on the host's
    /// background work, and returns at once: the record is read here, so it may change meanwhile.
    /// Cancelling the work stops the search within a millisecond or so, and its result is dropped.
    /// </summary>
    public BackgroundWork<SearchOutcome> StartSearch(GameRecord record)
    {
        var game = RecordCopy.Of(record);
        var limits = LimitsOverride ?? ClockLimits(record.RedToMove) ?? MoveLimits;
        var master = computer ??= ComputerPlayer.ForMaster();
        return Host.Work.Start(token => master.Think(game, limits, token: token).Outcome);
    }

    /// <summary>The limits of one of 大师's moves without a clock: its thinking time.</summary>
    public ComputerLimits MoveLimits => LimitsOverride ?? ComputerLimits.ForTime(TimeSpan.FromMilliseconds(ThinkingMilliseconds));

    /// <summary>
    /// On a game's clock, 大师 thinks as the engine does on one: a share of the game time it has left and
    /// its increment, or on the time for each move a share of what is left of the move's; none without a clock.
    /// </summary>
    public ComputerLimits? ClockLimits(bool redToMove)
    {
        if (GameManager.Instance?.GetComponent<GameClocks>()?.Clock is not { } clock)
        {
            return null;
        }

        var side = clock.Of(redToMove);
        var allocation = side.OnMoveTime
            ? TimeAllocation.FromClock((long)side.MoveTimeLeft.TotalMilliseconds, 0, movesToGo: 1)
            : TimeAllocation.FromClock((long)side.GameTimeLeft.TotalMilliseconds, (long)clock.Control.Increment.TotalMilliseconds, movesToGo: null);
        return new ComputerLimits { MoveTime = allocation.Hard, TargetTime = allocation.Target };
    }

    private void Choose(int milliseconds)
    {
        ThinkingMilliseconds = milliseconds;
        Host.Settings.SetInt(ThinkingTimeKey, milliseconds);
        ShowTime();
    }

    private void ShowTime()
    {
        if (label is not null)
        {
            label.Text = LabelOf(ThinkingMilliseconds);
        }
    }
}
