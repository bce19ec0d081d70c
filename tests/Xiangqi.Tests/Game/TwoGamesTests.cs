/*
 * Runs two fixtures side by side and checks that what looks like global state, the managers'
 * static instances and static events, is separate for each host. One test interleaves the games on
 * a single thread, and the other runs them on two threads kept in step by a barrier. Both compare
 * a snapshot of the singletons taken at the start with later ones. Static members are read and
 * subscribed to inside InHost, since that is what ties them to one game.
 */
using Xiangqi.Core.Boards;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.Sound;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Tests.Game;

/// <summary>Two games in one process, each in its own headless host: neither sees the other's singletons or events.</summary>
public sealed class TwoGamesTests
{
    [Fact]
    public void Two_games_stepped_in_turn_keep_their_own_managers_events_and_boards()
    {
        using var first = new GameFixture();
        using var second = new GameFixture();
        var firstOwn = Singletons(first);
        var secondOwn = Singletons(second);
        // The snapshots list the managers in the same order, so Zip sets each manager beside its
        // counterpart in the other game.
        foreach (var (mine, theirs) in firstOwn.Zip(secondOwn))
        {
            Assert.NotNull(mine);
            Assert.NotSame(mine, theirs);
        }

        // Both games' handlers write to the same two arrays, game 0 in slot 0 and game 1 in slot
        // 1. An event leaking across hosts would show as a count in the wrong slot.
        var starts = new int[2];
        var endsOver = new int[2];
        first.InHost(() => Listen(starts, endsOver, 0));
        second.InHost(() => Listen(starts, endsOver, 1));

        first.StartTwoPlayerGame();
        Assert.Equal([1, 0], starts);
        Assert.True(first.Game.HasBoard);
        Assert.False(second.Game.HasBoard);
        second.StartTwoPlayerGame();
        Assert.Equal([1, 1], starts);

        // Red's cannon to the centre in the first game, red's edge soldier forward in the second, then a black horse in each.
        first.Move(7, 1, 7, 4);
        second.Move(6, 0, 5, 0);
        first.Move(0, 1, 2, 2);
        second.Move(0, 7, 2, 6);
        // The same four cells are read from both boards. Each game must hold its own two moved
        // pieces and 0 on the two cells reached only in the other game.
        Assert.Equal((Pieces.RedCannon, 0, Pieces.BlackHorse, 0), (first.Board[7, 4], first.Board[5, 0], first.Board[2, 2], first.Board[2, 6]));
        Assert.Equal((0, Pieces.RedSoldier, 0, Pieces.BlackHorse), (second.Board[7, 4], second.Board[5, 0], second.Board[2, 2], second.Board[2, 6]));
        first.AssertBoardAgreesWithScene();
        second.AssertBoardAgreesWithScene();

        // The end of an animation is raised by hand in the second game alone, so only slot 1 may
        // count it.
        second.InHost(() =>
        {
            second.Host.CurrentScene.AllObjects().Select(o => o.GetComponent<UIAnimationEvent>()).First(e => e is not null)!.AnimUIInteractionEndOver();
            return 0;
        });
        Assert.Equal([0, 1], endsOver);
        Assert.Equal(firstOwn, Singletons(first));
        Assert.Equal(secondOwn, Singletons(second));
    }

    [Fact]
    public async Task Two_games_on_two_threads_stepped_together_keep_their_own_managers()
    {
        using var together = new Barrier(2);
        var games = new[] { (From: (6, 0), To: (5, 0)), (From: (6, 8), To: (5, 8)) };
        // The two games block on each other at the barrier, so both must be running at once.
        // LongRunning asks for a thread apiece instead of relying on free pool threads.
        var threads = games.Select(move => Task.Factory.StartNew(() => PlayAlongside(together, move.From, move.To), TaskCreationOptions.LongRunning)).ToArray();
        // Results come in the order of the tasks, so boards[0] belongs to the column 0 soldier and
        // boards[1] to the column 8 one. A failed assertion on either thread surfaces here.
        var boards = await Task.WhenAll(threads);

        Assert.Equal((Pieces.RedSoldier, 0), (boards[0][5, 0], boards[0][5, 8]));
        Assert.Equal((0, Pieces.RedSoldier), (boards[1][5, 0], boards[1][5, 8]));
    }

    /// <summary>Plays one red move in a game of its own, frame for frame with the other thread; its managers stay its own throughout.</summary>
    private static int[,] PlayAlongside(Barrier together, (int Row, int Column) from, (int Row, int Column) to)
    {
        try
        {
            using var game = new GameFixture();
            var own = Singletons(game);
            // Neither game starts until both fixtures exist.
            together.SignalAndWait();
            game.StartTwoPlayerGame();
            for (var frame = 0; frame < 30; frame++)
            {
                game.Host.Step(GameFixture.FrameTime);
                // The wait stands between the step and the check, so the managers are compared
                // after the other game has stepped the same frame too.
                together.SignalAndWait();
                Assert.Equal(own, Singletons(game));
            }

            game.Move(from.Row, from.Column, to.Row, to.Column);
            Assert.Equal(own, Singletons(game));
            game.AssertBoardAgreesWithScene();
            // The copy is made before the fixture is disposed on return.
            return (int[,])game.Board.Clone();
        }
        finally
        {
            // Leaving the barrier lets the other thread run on if this one fails; otherwise it
            // would wait forever for a signal that never comes.
            together.RemoveParticipant();
        }
    }

    private static object?[] Singletons(GameFixture game) => game.InHost(() => new object?[]
    {
        GameManager.Instance, UIManager.Instance, AudioManager.instance, MyGameUI.Instance, AudioSouceManager.Instance,
    });

    /// <summary>
    /// Adds handlers that count into the slot given by index. The return value is there only
    /// because InHost takes a function with a result.
    /// </summary>
    private static int Listen(int[] starts, int[] endsOver, int index)
    {
        GameManager.OnGameStart += () => starts[index]++;
        UIAnimationEvent.OnMyAnimEventOver += () => endsOver[index]++;
        return index;
    }
}
