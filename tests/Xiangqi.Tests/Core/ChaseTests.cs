using Xiangqi.Core;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core;

/// <summary>
/// Cycles without a check on every move, played three times round, and the verdict of the standard
/// rules on each, judged by hand: a side loses by perpetual chase when every one of its moves makes a
/// new threat on the same piece (followed as it moves) that the rules count as a chase.
/// </summary>
public sealed class ChaseTests
{
    private const string RedLoses = "0-1 perpetual chase";
    private const string BlackLoses = "1-0 perpetual chase";
    private const string Drawn = "1/2-1/2 repetition";

    [Theory]
    // A red chariot on a1 has attacked the unprotected black horse on a5 all along; red only steps its
    // general to and fro. No red move makes a threat, so nothing is chased.
    [InlineData("4k4/9/9/9/n8/9/9/9/R8/3K5 w", "d0d1 e9e8 d1d0 e8e9 d0d1 e9e8 d1d0 e8e9", Drawn)]
    // The same chariot steps a1-a2-a1 along the file of its attack on a5: the attack stood before each
    // move, so it is no new threat.
    [InlineData("4k4/9/9/9/n8/9/9/9/R8/3K5 w", "a1a2 e9e8 a2a1 e8e9 a1a2 e9e8 a2a1 e8e9", Drawn)]
    // The black elephant runs a7-c5-a7 and the red chariot follows i7-i5-i7: each red move attacks the
    // elephant from a new rank, nothing guards it, and the elephant is the same piece throughout.
    [InlineData("4k4/9/b7R/9/9/9/9/9/9/3K5 b", "a7c5 i7i5 c5a7 i5i7 a7c5 i7i5 c5a7 i5i7", RedLoses)]
    // A red horse steps c3-d5-c3 between two red chariots: leaving c3 opens the c-file of the chariot on
    // c0 onto the black cannon on c5, leaving d5 opens rank 5 of the chariot on i5 onto it. Each move
    // discovers a new attack on the unguarded cannon.
    [InlineData("4k4/9/9/9/2c5R/9/2N6/9/9/2RK5 w", "c3d5 e9e8 d5c3 e8e9 c3d5 e9e8 d5c3 e8e9", RedLoses)]
    // The black chariot steps e5-e6-e5, guarded by the chariot on e7 either way; the red horse follows
    // d3-c5-d3 and attacks it anew each time. A chariot attacked by a horse is chased though guarded.
    [InlineData("4k4/9/4r4/9/4r4/9/3N5/9/9/3K5 b", "e5e6 d3c5 e6e5 c5d3 e5e6 d3c5 e6e5 c5d3", RedLoses)]
    // The elephant chase of above, the black chariot on a5 now guarding both a7 and c5: no chase.
    [InlineData("4k4/9/b7R/9/r8/9/9/9/9/3K5 b", "a7c5 i7i5 c5a7 i5i7 a7c5 i7i5 c5a7 i5i7", Drawn)]
    // The black chariot runs a7-a5-a7 and the red chariot follows i7-i5-i7 along the rank: each red move
    // makes a new attack, but the two chariots attack each other and black's may take back: no chase.
    [InlineData("4k4/9/r7R/9/9/9/9/9/9/3K5 b", "a7a5 i7i5 a5a7 i5i7 a7a5 i7i5 a5a7 i5i7", Drawn)]
    // The black elephant runs a7-c5-a7, the red chariot follows a0-c0-a0 on the files. The black chariot
    // on e7 could take back on a7, but the red chariot on e4 pins it to its general: a7 is unguarded, and
    // c5 is unguarded anyway, so every red move chases the elephant. The chariots on e7 and e4 attack
    // each other all along, a threat of neither side's moves.
    [InlineData("4k4/9/b3r4/9/9/4R4/9/9/9/R2K5 b", "a7c5 a0c0 c5a7 c0a0 a7c5 a0c0 c5a7 c0a0", RedLoses)]
    // A black soldier across the river steps c3-d3-c3, the red chariot follows c8-d8-c8 down the files:
    // a crossed soldier may be chased, and nothing guards it.
    [InlineData("4k4/2R6/9/9/9/9/2p6/9/9/3K5 b", "c3d3 c8d8 d3c3 d8c8 c3d3 c8d8 d3c3 d8c8", RedLoses)]
    // The same with the colours changed: the red soldier on c6 has crossed, the black chariot follows
    // c1-d1-c1 up the files, and black loses.
    [InlineData("3k5/9/9/2P6/9/9/9/9/2r6/4K4 w", "c6d6 c1d1 d6c6 d1c1 c6d6 c1d1 d6c6 d1c1", BlackLoses)]
    // The red chariot checks from i9, the general steps to e8, the chariot drops to i5 and attacks the
    // unguarded black horse on a5 anew, the general steps back. Check and chase alternate: no move
    // chases on every turn and not every move checks, so the repetition is drawn.
    [InlineData("4k4/9/9/9/n7R/9/9/9/9/3K5 w", "i5i9 e9e8 i9i5 e8e9 i5i9 e9e8 i9i5 e8e9", Drawn)]
    public void A_repeated_cycle_is_judged_by_the_threats_its_moves_make(string fen, string moves, string expected)
    {
        var record = GameRecord.FromFen(fen, RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay(moves.Split(' ')));
        Assert.Equal(expected, record.Status.ToString());
    }
}
