/*
 * Plays resignations and draw offers through the game's own buttons and checks the outcome in the
 * game record and on screen. Each test creates its own GameFixture, starts a game, brings it to
 * the wanted turn or position, presses a button and reads the status, the winner screen or the
 * notice. The fixture is disposed at the end of each test.
 */
using Xiangqi.Core.RuleSets;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Game;

/// <summary>认输 and 求和 in games on this machine: between two players and against the computer.</summary>
public sealed class AgreementTests
{
    /// <summary>
    /// Reads the reason shown on the winner screen; it throws if that screen or its text is
    /// missing, so call it only after the game has ended.
    /// </summary>
    private static string Reason(GameFixture f) =>
        f.Ui.WinnerScreen!.Transform.Find("reason/text")!.SceneObject.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData(true, "红方认输", GameResult.BlackWon)]
    [InlineData(false, "黑方认输", GameResult.RedWon)]
    public void Between_two_players_the_side_to_move_gives_up(bool redToMove, string reason, GameResult result)
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        if (!redToMove)
        {
            // One red move hands the turn to black, so the same button now resigns for black and
            // red wins.
            f.Move(7, 1, 7, 4);
        }

        f.Press("BtnResign");

        Assert.Equal(new GameStatus(result, StatusReason.Resignation), f.Game.Record.Status);
        Assert.True(f.Game.gameOver);
        Assert.True(f.Ui.WinnerScreen!.ActiveSelf);
        Assert.Equal(reason, Reason(f));
    }

    [Fact]
    public void A_draw_offered_between_two_players_is_answered_by_the_other_side_with_a_click_on_the_question()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Move(7, 1, 7, 4);
        f.Press("BtnOfferDraw");
        Assert.True(f.IsActive("BtnAcceptDraw"));
        // Red has just moved, so the offer comes from black and the question must be worded for
        // that side.
        Assert.Equal(GameAgreement.QuestionOf(redOffers: false), f.Host.CurrentScene.AllObjects().First(o => o.Name == "DrawPrompt").Transform.Find("Message")!.SceneObject.GetComponent<UIText>()!.Text);

        // Refused, the game goes on; offered again and accepted where the question covers the sound's button, the game is drawn and the sound stays as it was.
        f.Press("BtnRefuseDraw");
        Assert.False(f.IsActive("BtnAcceptDraw"));
        Assert.False(f.Game.gameOver);
        var sound = f.Ui.isPlaySound;
        f.Press("BtnOfferDraw");
        f.ClickAt(f.ObjectPoint("BtnAcceptDraw"));

        Assert.Equal(GameStatus.Drawn(StatusReason.DrawAgreed), f.Game.Record.Status);
        Assert.Equal("双方同意和棋", Reason(f));
        Assert.Equal(sound, f.Ui.isPlaySound);
    }

    [Fact]
    public void A_move_made_while_a_draw_is_offered_lets_the_offer_lapse()
    {
        using var f = new GameFixture();
        f.StartTwoPlayerGame();
        f.Press("BtnOfferDraw");
        // The move goes straight into the record and not through a click on the board, so the
        // offer has to lapse because of the move itself.
        f.InHost(() => f.Game.Record.TryMake(7, 1, 7, 4, out _));
        f.Wait(0.1f);

        Assert.False(f.IsActive("BtnAcceptDraw"));
        // A late yes must have no effect: with the offer gone, accepting it does not end the game.
        f.InHost(() => f.Host.CurrentScene.FindObjectOfType<GameAgreement>()!).AnswerDraw(true);
        Assert.False(f.Game.gameOver);
    }

    [Theory]
    // Level one, red a chariot up: the computer (black) sees itself lost and takes the draw.
    [InlineData("k04 K93 R50", true)]
    // Black a chariot up: it plays on.
    [InlineData("k04 K93 r50", false)]
    public void The_computer_takes_a_draw_only_when_it_sees_no_advantage_for_itself(string pieces, bool accepts)
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1);
        // Replaces the opening position once the game is running, with red to move, so the offer
        // is judged on these few pieces alone.
        f.Game.StartFromPosition(Boards.Of(pieces), redToMove: true);

        f.Press("BtnOfferDraw");
        // Gives the computer time to answer before the notice is read.
        f.Wait(0.5f);

        var notice = f.InHost(() => GameKeeper.Instance!.notice!);
        Assert.Equal(accepts ? GameAgreement.ComputerAccepts : GameAgreement.ComputerRefuses, notice.Text);
        Assert.Equal(accepts, f.Game.gameOver);
        Assert.Equal(accepts ? GameStatus.Drawn(StatusReason.DrawAgreed) : GameStatus.Ongoing, f.Game.Record.Status);
    }

    [Fact]
    public void Against_the_computer_the_player_gives_up_the_player_s_side()
    {
        using var f = new GameFixture(s => s.SetInt("score", 1));
        f.StartComputerGame(1, red: false);
        // The player has black here, so the computer opens as red; the wait lets that move happen
        // before the player resigns.
        f.Wait(1.5f);

        f.Press("BtnResign");

        Assert.Equal(new GameStatus(GameResult.RedWon, StatusReason.Resignation), f.Game.Record.Status);
        Assert.Equal("黑方认输", Reason(f));
        // The end of the game must also leave no computer move waiting to be played.
        Assert.False(f.Game.IsComputerReplyPending);
    }
}
