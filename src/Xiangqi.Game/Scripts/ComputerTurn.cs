using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts;

/// <summary>
/// The computer's turn against the player: when the record has the computer's side to move it announces
/// the thinking, waits 1.3 s, searches its move off the frame on the record's position and makes it on the
/// record, whose events do the rest (see <see cref="TurnFlow"/>). It notices a change of the record meanwhile
/// (an undo, a new game) by the record and its move count, and searches again on the position as it is then.
/// </summary>
public sealed class ComputerTurn : Component
{
    private const float Pause = 1.3f;

    private Routine? pending;

    private GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("The game scene has no game manager.");

    /// <summary>Whether the computer's move is still to come.</summary>
    public bool IsPending => pending is { IsRunning: true };

    /// <summary>Whether the computer is searching its move: its turn, past the pause that announces it.</summary>
    public bool IsThinking => IsPending && pauseOver;

    private bool pauseOver;

    /// <summary>Whether the computer is to move now: against it, in a game going on, on its side, with no move on its way.</summary>
    public bool IsDue(GameManager game) =>
        game.chessPeople == 1 && !game.gameOver && game.HasBoard && !IsPending && game.Record.RedToMove != game.PlayerIsRed;

    /// <summary>Begins the computer's turn when it is due.</summary>
    public void BeginIfDue()
    {
        if (IsDue(Game))
        {
            pending = StartRoutine(Robot());
        }
    }

    /// <summary>Drops the computer's turn that has not moved yet.</summary>
    public void Cancel()
    {
        if (pending is { IsRunning: true } routine)
        {
            StopRoutine(routine);
        }

        pending = null;
    }

    /// <summary>
    /// The waiting computer turn: announces the thinking, waits 1.3 s, then searches the computer's move and
    /// plays it. Should the record change meanwhile, the search is dropped and, while the computer is still
    /// to move, run again on the record as it is now. A failed search is logged and tried once more; failing
    /// again, the computer gives up the game as if it had no move.
    /// </summary>
    public IEnumerator<Wait?> Robot()
    {
        pauseOver = false;
        GameScreen.Current?.ShowTip("对方正在思考");
        yield return Wait.Seconds(Pause);
        pauseOver = true;
        var game = Game;
        var failures = 0;
        while (true)
        {
            var record = game.Record;
            var moves = record.Moves.Count;
            var level = game.currentLevel;
            var search = game.StartComputerSearch(record.Position(), level);
            bool Unchanged() => game.Record == record && record.Moves.Count == moves;
            while (!search.IsDone && Unchanged())
            {
                yield return null;
            }

            if (!Unchanged() || level != game.currentLevel)
            {
                if (game.gameOver || game.Record.RedToMove == game.PlayerIsRed)
                {
                    yield break;
                }

                continue;
            }

            if (search.Failure is { } failure)
            {
                Log($"电脑思考失败: {failure.Message}");
                if (++failures < 2)
                {
                    continue;
                }

                RobortMove(new SearchOutcome(null, 0, 0));
                yield break;
            }

            if (search.TryGetResult(out var outcome))
            {
                RobortMove(outcome);
            }

            yield break;
        }
    }

    /// <summary>Makes the searched move on the record; without one the computer has lost.</summary>
    private void RobortMove(SearchOutcome outcome)
    {
        var game = Game;
        var move = game.searchEngine.CompleteMove(outcome, game.chessBoard);
        if (move is null)
        {
            Log("电脑无棋可走");
            GameScreen.Current?.ShowWinnerUI(true, "胜");
            GameScreen.Current?.ShowTip(GameEndText.WinnerOf(game.PlayerIsRed ? GameResult.RedWon : GameResult.BlackWon));
            game.StopPlay();
            return;
        }

        if (!game.movingOfChess.HaveAGoodMove(move.Value))
        {
            // The search and the record disagree: the move is not made, and the game stays as it is.
            Log($"电脑的着法不合规则: {move.Value.from.x}{move.Value.from.y}-{move.Value.to.x}{move.Value.to.y}");
        }
    }
}
