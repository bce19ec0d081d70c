using Xiangqi.Core;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;

namespace Xiangqi.Game.Scripts.UI;

/// <summary>
/// Ending a game on this machine by agreement: 认输 gives the game up (against the computer the player's
/// side, between two players the side to move), and 求和 offers a draw. Between two players the other side
/// answers 同意 or 拒绝; the computer looks at the position and accepts only when its own search sees no
/// advantage for itself (<see cref="DrawThreshold"/> or less, half a soldier), saying 对方同意和棋 or 对方拒绝和棋.
/// A game ended so ends on the record, with its reason on the end card.
/// </summary>
public sealed class GameAgreement : Component
{
    /// <summary>The most the computer may see for itself and still accept a draw: half a soldier, in the levels' units.</summary>
    public const int DrawThreshold = 50;

    /// <summary>How deep the computer looks before it answers a draw offer.</summary>
    public const int VerdictLevel = 4;

    public const string ComputerAccepts = "对方同意和棋";
    public const string ComputerRefuses = "对方拒绝和棋";

    /// <summary>The question of a draw offered between two players, with 同意 and 拒绝 (scene data).</summary>
    public SceneObject? drawPrompt;

    /// <summary>The question's text (scene data).</summary>
    public UIText? drawQuestion;

    /// <summary>Where the computer's answer is told (scene data).</summary>
    public NoticeLine? notice;

    private BackgroundWork<ComputerResult>? verdict;
    private (GameRecord Record, int Moves)? offeredOn;
    private ComputerPlayer? computer;

    /// <summary>The question of a two players' draw offer: 红方求和，黑方是否同意？</summary>
    public static string QuestionOf(bool redOffers) => redOffers ? "红方求和\n黑方是否同意？" : "黑方求和\n红方是否同意？";

    /// <summary>Whether a game on this machine goes on, for the player to end by agreement.</summary>
    private static bool InPlay(out GameManager game)
    {
        game = GameManager.Instance!;
        return game is { HasBoard: true, gameOver: false, IsReviewing: false }
            && game.chessPeople is 1 or 2
            && RemoteGame.OnBoard is null;
    }

    /// <summary>认输: the player's side (against the computer) or the side to move (between two players) loses.</summary>
    public void Resign()
    {
        if (!InPlay(out var game))
        {
            return;
        }

        var loser = game.chessPeople == 1 ? game.PlayerIsRed : game.Record.RedToMove;
        Drop();
        game.CancelComputerReply();
        game.Record.Conclude(GameStatus.WonBy(!loser, StatusReason.Resignation));
    }

    /// <summary>求和: the other side is asked; against the computer on the player's turn only.</summary>
    public void OfferDraw()
    {
        if (!InPlay(out var game) || drawPrompt is { ActiveSelf: true } || verdict is not null)
        {
            return;
        }

        if (game.chessPeople == 2)
        {
            if (drawQuestion is not null)
            {
                drawQuestion.Text = QuestionOf(game.Record.RedToMove);
            }

            offeredOn = (game.Record, game.Record.Moves.Count);
            drawPrompt?.SetActive(true);
            return;
        }

        if (game.IsComputerReplyPending || game.Record.RedToMove != game.PlayerIsRed)
        {
            return;
        }

        var position = RecordCopy.Of(game.Record);
        var player = computer ??= ComputerPlayer.AtLevels();
        var limits = ComputerLimits.AtLevel(Math.Min(Math.Max(game.currentLevel, 1), VerdictLevel));
        offeredOn = (game.Record, game.Record.Moves.Count);
        verdict = Host.Work.Start(token => player.Think(position, limits, token: token));
    }

    /// <summary>The answer between two players: 同意 draws the game, 拒绝 plays on.</summary>
    public void AnswerDraw(bool accept)
    {
        drawPrompt?.SetActive(false);
        if (accept && StillOffered(out var game))
        {
            game.Record.Conclude(GameStatus.Drawn(StatusReason.DrawAgreed));
        }

        offeredOn = null;
    }

    protected override void Update()
    {
        if (offeredOn is not null && !StillOffered(out _))
        {
            // A move, an undo or a new game since the offer: it lapses.
            Drop();
            return;
        }

        if (verdict is not { IsDone: true } done)
        {
            return;
        }

        verdict = null;
        if (!done.TryGetResult(out var result) || !StillOffered(out var game))
        {
            offeredOn = null;
            return;
        }

        offeredOn = null;
        // The score is the player's, who is to move: the computer's own is its opposite.
        var accepts = result.Score.MateIn is null ? -result.Score.Value <= DrawThreshold : result.Score.MateIn > 0;
        notice?.Show(accepts ? ComputerAccepts : ComputerRefuses);
        if (accepts)
        {
            game.Record.Conclude(GameStatus.Drawn(StatusReason.DrawAgreed));
        }
    }

    private bool StillOffered(out GameManager game) =>
        InPlay(out game) && offeredOn is { } offer && offer.Record == game.Record && offer.Record.Moves.Count == offer.Moves;

    private void Drop()
    {
        verdict?.Cancel();
        verdict = null;
        offeredOn = null;
        drawPrompt?.SetActive(false);
    }
}
