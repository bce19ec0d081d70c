using System.Numerics;
using Xiangqi.Core.Computer;
using Xiangqi.Core.Search;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// 提示: the move the computer would play for the player, marked on the board by a pulsing green ring
/// on its origin and on its destination, and not played. Against the computer it is searched at the
/// game's level for the player's side and paid for with a rewarded video, like an undo; with two
/// players it is free, for the side to move, at <see cref="TwoPlayerLevel"/>. The search runs off the
/// frame; a move, an undo, taking the game back, stepping back in the move list or leaving the game
/// drops the search and clears the rings.
/// The move comes from <see cref="source"/>: unless another is set, 大师's search under the standard rules
/// and the computer's search at the level under the classic rules.
/// </summary>
public sealed class MoveHint : Component
{
    /// <summary>The depth of a hint in a game between two players: a middle level, quick and sound.</summary>
    public const int TwoPlayerLevel = 4;

    /// <summary>The reward type of a hint bought with a video.</summary>
    public const string RewardType = "Hint";

    private const float PulsePeriod = 0.8f;
    private const float PulseAmplitude = 0.15f;

    /// <summary>The rings on the hinted move's origin and destination (scene data).</summary>
    public SceneObject? fromRing;

    public SceneObject? toRing;

    /// <summary>Where the rings wait while no hint shows (scene data).</summary>
    public Vector3 parkedPosition;

    /// <summary>Where the hinted move comes from; none: <see cref="MasterHintSource"/> over the game's own search.</summary>
    public IHintSource? source;

    private IHintSource? standing;

    private BackgroundWork<SearchOutcome>? search;

    private (Xiangqi.Core.GameRecord Record, int Moves)? askedFor;

    /// <summary>The hinted move (from row, column, to row, column) while it is marked; none otherwise.</summary>
    public (int FromX, int FromY, int ToX, int ToY)? Shown { get; private set; }

    /// <summary>Whether a hint search is running.</summary>
    public bool IsSearching => search is not null;

    /// <summary>
    /// A hint can be asked for while a game runs and it is the player's turn: not while the computer
    /// thinks, not after the end of the game, not while a hint is being searched, not while the board
    /// shows a past position of the move list.
    /// </summary>
    public bool CanHintNow => GameManager.Instance is { HasBoard: true, gameOver: false, IsReviewing: false } game
        && InPlay()
        && search is null
        && !(game.chessPeople == 1 && (game.IsComputerReplyPending || game.Record.RedToMove != game.PlayerIsRed));

    /// <summary>The hint button: free with two players; against the computer it shows a rewarded video first.</summary>
    public void Hint()
    {
        if (!CanHintNow)
        {
            return;
        }

        if (GameManager.Instance!.chessPeople == 1)
        {
            UIManager.Instance?.OnClickBtnAll();
            UIManager.adsTypeStr = RewardType;
            UIManager.Instance?.ShowRewardedVideo();
            return;
        }

        Begin();
    }

    /// <summary>Starts the hint's search on the position now on the board (the grant of a bought hint).</summary>
    public void Begin()
    {
        if (!CanHintNow)
        {
            return;
        }

        var game = GameManager.Instance!;
        Clear();
        var record = game.Record;
        var level = game.chessPeople == 1 ? game.currentLevel : TwoPlayerLevel;
        askedFor = (record, record.Moves.Count);
        var query = HintQuery.Of(record, level);
        var from = source ?? (standing ??= new MasterHintSource(new LevelHintSource(game.searchEngine), MasterLimits));
        search = Host.Work.Start(token => from.FindMove(query, token));
        TakeResult();
    }

    private static ComputerLimits MasterLimits() =>
        MasterOpponent.Instance?.MoveLimits ?? ComputerLimits.ForTime(TimeSpan.FromMilliseconds(MasterOpponent.DefaultMilliseconds));

    /// <summary>Drops a running hint search and takes the rings off the board.</summary>
    public void Clear()
    {
        search?.Cancel();
        search = null;
        askedFor = null;
        Shown = null;
        Park(fromRing);
        Park(toRing);
    }

    protected override void Update()
    {
        if (askedFor is { } asked && (GameManager.Instance is not { } game || asked.Record != game.Record
            || asked.Moves != game.Record.Moves.Count || game.gameOver || game.IsReviewing || !InPlay()))
        {
            Clear();
        }

        TakeResult();
        if (Shown is not null)
        {
            var phase = (float)(Time.TotalTime % PulsePeriod / PulsePeriod);
            var scale = 1f + (PulseAmplitude * MathF.Sin(phase * 2f * MathF.PI));
            SetScale(fromRing, scale);
            SetScale(toRing, scale);
        }
    }

    protected override void OnDestroy() => search?.Cancel();

    private void TakeResult()
    {
        if (search is not { IsDone: true } done)
        {
            return;
        }

        search = null;
        if (done.TryGetResult(out var outcome) && outcome.Move is { } move && GameManager.Instance is { HasBoard: true } game)
        {
            Shown = move;
            Place(fromRing, game.boardGrid[move.FromX, move.FromY].Transform.Position);
            Place(toRing, game.boardGrid[move.ToX, move.ToY].Transform.Position);
            return;
        }

        askedFor = null;
        if (done.Failure is { } failure)
        {
            Log($"提示思考失败: {failure.Message}");
        }
    }

    /// <summary>The game panel is on the screen: leaving the game takes it away.</summary>
    private static bool InPlay() =>
        UIManager.Instance is { } ui && ui.panels.Length > UIManager.GamePanel && ui.panels[UIManager.GamePanel].ActiveInHierarchy;

    private void Park(SceneObject? ring) => Place(ring, parkedPosition);

    /// <summary>The rings have no parent: their local position is their world position.</summary>
    private static void Place(SceneObject? ring, Vector3 worldPosition)
    {
        if (ring is not null)
        {
            ring.Transform.LocalPosition = worldPosition;
            ring.Transform.LocalScale = Vector3.One;
        }
    }

    private static void SetScale(SceneObject? ring, float scale)
    {
        if (ring is not null)
        {
            ring.Transform.LocalScale = new Vector3(scale, 1f, scale);
        }
    }
}
