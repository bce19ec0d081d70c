using Xiangqi.Core;
using Xiangqi.Core.Boards;

namespace Xiangqi.Tests.Game.MoveRules;

public sealed class PerftTests
{
    [Theory]
    [InlineData(0, 1L)]
    [InlineData(1, 44L)]
    [InlineData(2, 1926L)]
    [InlineData(3, 80288L)]
    public void The_starting_position_has_pinned_leaf_counts_that_the_brute_force_generator_confirms(int depth, long leaves)
    {
        Assert.Equal(leaves, new Perft().Count(Boards.Start(), redToMove: true, depth));
        Assert.Equal(leaves, Boards.BruteForcePerft(Boards.Start(), red: true, depth));
    }

    [Theory]
    // The chariot may take the general at once: that line is one leaf at every depth.
    [InlineData("R2k5/9/9/9/9/9/9/9/9/5K3 w", 1, 14L)]
    [InlineData("R2k5/9/9/9/9/9/9/9/9/5K3 w", 2, 26L)]
    [InlineData("R2k5/9/9/9/9/9/9/9/9/5K3 w", 3, 441L)]
    // The same position turned round, black to move, so that the red general is the one taken.
    [InlineData("5k3/9/9/9/9/9/9/9/9/r2K5 b", 3, 441L)]
    // Lone generals, counted by hand: each general avoids the other's open column.
    [InlineData("3k5/9/9/9/9/9/9/9/9/5K3 b", 3, 7L)]
    // A general already missing: the game is over and the position is the one leaf.
    [InlineData("R8/9/9/9/9/9/9/9/9/5K3 w", 3, 1L)]
    public void Small_positions_count_their_leaves_and_a_captured_general_ends_a_line(string fen, int depth, long leaves)
    {
        var position = Fen.Parse(fen);
        Assert.Equal(leaves, new Perft().Count(position.Board, position.RedToMove, depth));
        Assert.Equal(leaves, Boards.BruteForcePerft(position.Board, position.RedToMove, depth));
    }

    [Fact]
    public void Divide_gives_each_root_move_in_generation_order_with_its_leaves()
    {
        var position = Fen.Parse("R2k5/9/9/9/9/9/9/9/9/5K3 w");
        var divided = new Perft().Divide(position.Board, position.RedToMove, 3);

        Assert.Equal(Boards.Generated(position.Board, red: true),
            divided.Select(d => new Step(d.Move.FromX, d.Move.FromY, d.Move.ToX, d.Move.ToY)));
        var capture = divided.Single(d => Iccs.Format(d.Move) == "a9d9");
        Assert.Equal(1, capture.Leaves);
        Assert.Equal(441, divided.Sum(d => d.Leaves));
        foreach (var (move, leaves) in divided)
        {
            var after = Boards.Play(position.Board, new Step(move.FromX, move.FromY, move.ToX, move.ToY));
            Assert.Equal(Boards.BruteForcePerft(after, red: false, 2), leaves);
        }
    }

    [Fact]
    public void Perft_deeper_than_the_default_move_list_grows_it_and_leaves_the_position_untouched()
    {
        // Two lone generals: few moves, so nine plies stay cheap.
        var position = Fen.Parse("3k5/9/9/9/9/9/9/9/9/5K3 b");
        var before = (int[,])position.Board.Clone();
        var leaves = new Perft().Count(position.Board, position.RedToMove, 9);

        Assert.Equal(Boards.BruteForcePerft(position.Board, position.RedToMove, 9), leaves);
        Assert.Equal(before, position.Board);
    }
}
