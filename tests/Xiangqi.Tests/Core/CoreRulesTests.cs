/*
 * Checks the core's rules code against the game's own and against small hand-made boards. The
 * starting position, the generated moves and the search results are each compared between two
 * implementations, so a change to one side alone fails here. Check, game result and move history
 * are tested on expected values instead. Boards are written as pieces with row and column, so R84
 * is a red chariot on row 8, column 4, or as FEN.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Search;
using Xiangqi.Game.Scripts;
using Xiangqi.Tests.Game.MoveRules;

namespace Xiangqi.Tests.Core;

public sealed class CoreRulesTests
{
    [Fact]
    public void The_core_s_starting_position_is_the_game_s_and_the_fen_start()
    {
        Assert.Equal(GameManager.StartingPosition, Board.Start());
        Assert.Equal(Fen.Parse(Fen.Start).Board, Board.Start());
    }

    [Fact]
    public void A_red_code_is_the_black_code_of_its_kind_plus_seven()
    {
        Assert.Equal(
            [Pieces.BlackGeneral, Pieces.BlackChariot, Pieces.BlackHorse, Pieces.BlackCannon, Pieces.BlackAdvisor, Pieces.BlackElephant, Pieces.BlackSoldier],
            "krncabp".Select(Fen.PieceCode));
        Assert.Equal(
            [Pieces.RedGeneral, Pieces.RedChariot, Pieces.RedHorse, Pieces.RedCannon, Pieces.RedAdvisor, Pieces.RedElephant, Pieces.RedSoldier],
            "KRNCABP".Select(Fen.PieceCode));
        Assert.False(Pieces.IsSameSide(Pieces.Empty, Pieces.Empty));
        Assert.True(Pieces.IsSameSide(Pieces.RedSoldier, Pieces.RedGeneral));
        Assert.False(Pieces.IsSameSide(Pieces.BlackSoldier, Pieces.RedSoldier));
    }

    [Theory]
    [InlineData("k04 K93 R84", false, true)] // the chariot on the open column
    [InlineData("k04 K93 R84", true, false)]
    [InlineData("k04 K93 R84 p54", false, false)] // a soldier blocks the column
    [InlineData("k04 K93 C84 p54", false, true)] // the cannon over the soldier
    [InlineData("k04 K93 N23", false, true)] // the horse, its leg free
    [InlineData("k04 K93 N23 a13", false, false)] // its leg taken
    [InlineData("k14 K93 P24", false, true)] // the soldier in front of the general
    [InlineData("K93 R84", false, false)] // no black general to attack
    public void A_general_is_in_check_when_an_enemy_piece_could_take_it(string pieces, bool red, bool expected)
    {
        // The flag names the side whose general is examined, not the attacker: with k04 and R84 on
        // an open column, false (black) is in check and true (red) is not. A side without a
        // general is not in check.
        Assert.Equal(expected, new GameRules().IsInCheck(Boards.Of(pieces), red));
    }

    [Theory]
    [InlineData("k04 K93", GameResult.None)]
    [InlineData("K93", GameResult.RedWon)]
    [InlineData("k04", GameResult.BlackWon)]
    [InlineData("k44 K93", GameResult.RedWon)] // a general counts only in its palace
    [InlineData("", GameResult.BlackWon)] // red's general is looked for first
    public void The_game_is_won_by_the_side_whose_opponent_has_lost_its_general(string pieces, GameResult expected)
    {
        // Red's general is looked for before black's, so with both missing the answer is BlackWon,
        // and the order of the two looks matters.
        Assert.Equal(expected, GameRules.ResultOf(Boards.Of(pieces)));
    }

    [Fact]
    public void The_core_s_generation_lists_the_moves_of_the_scene_s_generation_in_its_order_with_their_pieces()
    {
        var generation = new MoveGeneration();
        foreach (var (board, red) in Game.Search.SearchBoards.FromPlay(seed: 11, every: 5))
        {
            var moves = generation.MovesOf(board, red);
            // The sequences are compared element by element, so order counts as well as content:
            // where moves score the same, the order can decide which one is played.
            Assert.Equal(Boards.Generated(board, red), moves.Select(m => new Step(m.FromX, m.FromY, m.ToX, m.ToY)));
            Assert.All(moves, m => Assert.Equal(Move.On(board, m.FromX, m.FromY, m.ToX, m.ToY), m));
        }
    }

    [Fact]
    public void History_is_kept_per_pair_of_squares()
    {
        var history = new MoveHistory();
        history.Reward(new Move(0, 0, 1, 0, Pieces.BlackChariot, 0), 2);
        history.Reward(new Move(0, 0, 1, 0, Pieces.BlackCannon, 0), 1);

        // The two rewards add up to 12 under one entry although the pieces differ, since only the
        // squares form the key. The reversed pair scores 0, and asking for it leaves the count at
        // 1.
        Assert.Equal(8 + 4, history.ScoreOf(new Move(0, 0, 1, 0, 0, 0)));
        Assert.Equal(0, history.ScoreOf(new Move(1, 0, 0, 0, 0, 0)));
        Assert.Equal(1, history.Count);
    }

    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w", 3)]
    [InlineData("rnbakab1r/9/1c4nc1/p1p1C1p1p/9/9/P1P1P1P1P/1C7/9/RNBAKABNR b", 3)]
    [InlineData("3ak1b2/4a4/4b4/9/9/R8/9/9/9/3K5 w", 4)]
    public void The_plain_search_and_the_game_s_search_find_the_same_move_and_score(string fen, int level)
    {
        var position = Fen.Parse(fen);
        var search = new GameSearch();

        var (move, score, _) = search.SearchPosition(position.Board, position.RedToMove, level);
        var fast = search.FindMove(position.Board, position.RedToMove, level);

        // The fast result carries no pieces to compare, so MoveOf fills them in from the board
        // first. Rows must be positions with a legal reply, as the move is used without a null
        // check below.
        Assert.Equal(move, GameSearch.MoveOf(fast, position.Board));
        Assert.Equal(score, fast.Score);
        Assert.Equal(position.Board[move!.Value.FromX, move.Value.FromY], move.Value.Piece);
    }
}
