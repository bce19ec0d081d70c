using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The choice of rules for the next game: the game's own (规则：经典: a move may leave its general
/// attacked and a game ends when a general is taken) or the standard rules (规则：标准: legal moves only,
/// checkmate, stalemate, repetition and the move limit). Stored under "standardrules" (true for the
/// standard rules; missing reads as the game's own) and so kept across runs. A game takes the choice
/// when it starts and keeps its rules until it ends, whatever is chosen meanwhile.
/// </summary>
public sealed class RuleSwitch : Component
{
    public const string StandardRulesKey = "standardrules";

    // Kept per host: two games in one process keep their own.
    private static readonly HostLocal<RuleSwitch> CurrentInstance = new();

    public static RuleSwitch? Instance
    {
        get => CurrentInstance.Value;
        private set => CurrentInstance.Value = value;
    }

    /// <summary>The rules the next game is played under.</summary>
    public RuleSet Rules { get; private set; } = RuleSet.Classic;

    /// <summary>The rules a new game takes: the switch's when the scene has one, else the game's own.</summary>
    public static RuleSet Chosen => Instance?.Rules ?? RuleSet.Classic;

    /// <summary>The label of a rule set on its button and in the game panel.</summary>
    public static string LabelOf(RuleSet rules) => rules == RuleSet.Standard ? "规则：标准" : "规则：经典";

    protected override void Awake()
    {
        Instance = this;
        Rules = Host.Settings.GetBool(StandardRulesKey, false) ? RuleSet.Standard : RuleSet.Classic;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Bound to the 规则 button: the other rule set for the next game, stored at once.</summary>
    public void Toggle()
    {
        Rules = Rules == RuleSet.Standard ? RuleSet.Classic : RuleSet.Standard;
        Host.Settings.SetBool(StandardRulesKey, Rules == RuleSet.Standard);
    }
}
