/*
 * Plays openings from their written moves and checks the name that OpeningNames finds for the
 * record. Names depend on the positions reached, so transposed and mirrored move orders must give
 * the same name, and a deeper line wins over a shallower one. Played turns a string of move names
 * into a record for the tests with written games; the last test walks the table itself.
 */
using Xiangqi.Core;
using Xiangqi.Core.Notation;
using Xiangqi.Core.Openings;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core;

/// <summary>Openings named by the position a game reaches: the deepest line of the table, in either order of moves and from either side.</summary>
public sealed class OpeningNamesTests
{
    /// <summary>
    /// 炮二平五 and 炮八平五 are mirror images and share a name. Adding 炮８平５ and 马二进三 to the first reaches
    /// a deeper line, so 中炮 gives way to 顺炮.
    /// </summary>
    public static TheoryData<string, string> Games => new()
    {
        { "炮二平五", "中炮" },
        { "炮八平五", "中炮" },
        { "兵三进一", "仙人指路" },
        { "相七进五", "飞相局" },
        { "马八进七", "起马局" },
        { "炮八平六", "士角炮" },
        { "炮二平六", "过宫炮" },
        { "炮二平五 炮８平５ 马二进三", "顺炮" },
        { "炮八平五 炮２平５", "顺炮" },
        { "炮二平五 炮２平５ 马二进三 马２进３", "列炮" },
        { "炮二平五 马８进７ 马二进三 马２进３ 车一平二", "中炮对屏风马" },
        { "炮二平五 马２进３ 马二进三 马８进７", "中炮对屏风马" },
        { "炮八平五 马２进３ 马八进七 马８进７ 车九平八", "中炮对屏风马" },
        { "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 兵七进一 卒７进１ 车二进六 炮８平９ 车二平三", "中炮过河车对屏风马平炮兑车" },
        { "兵七进一 卒７进１ 炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 车二进六 马７进６", "中炮过河车对屏风马左马盘河" },
        { "炮二平五 马２进３ 马二进三 炮８平６ 车一平二 马８进７ 车二进六", "中炮对反宫马" },
        { "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 马八进九 卒３进１ 炮八平七 马３进２", "五七炮对屏风马进3卒" },
        { "炮二平五 炮８平５ 马二进三 马８进７ 车一平二 车９进１", "顺炮直车对横车" },
        { "兵七进一 炮２平３ 炮八平五", "仙人指路转左中炮对卒底炮" },
        { "兵三进一 炮８平７", "仙人指路对卒底炮" },
        { "炮二平五 马２进３ 马二进三 马８进９", "单提马" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_is_named_by_the_deepest_line_its_positions_stand_in(string moves, string name)
    {
        Assert.Equal(name, OpeningNames.NameOf(Played(moves)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("兵五进一")]
    [InlineData("马二进一 马８进９")]
    public void A_game_that_never_stands_in_a_line_has_no_name(string moves)
    {
        Assert.Null(OpeningNames.NameOf(Played(moves)));
    }

    [Fact]
    public void Every_line_of_the_table_is_named_by_its_own_name_or_by_a_line_at_least_as_deep()
    {
        // The lower bound keeps the loop from passing on an empty or badly shortened table.
        Assert.True(OpeningNames.All.Count >= 30);
        foreach (var opening in OpeningNames.All)
        {
            var record = new GameRecord(RuleSet.Standard);
            foreach (var move in opening.Moves)
            {
                record.Make(move);
            }

            var found = OpeningNames.Of(record);
            Assert.NotNull(found);
            // Another name is accepted if its line has at least as many plies, since lines can
            // meet in one position.
            Assert.True(found.Name == opening.Name || found.Plies >= opening.Plies, $"{opening.Name} is named {found.Name}");
        }
    }

    private static GameRecord Played(string moves)
    {
        var record = new GameRecord(RuleSet.Standard);
        // A move name is read against the current position, so each move must be made before the
        // next is read. An empty string gives no names and leaves the record at the start.
        foreach (var name in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(MoveNotation.TryRead(record, name, out var move, out var reason), reason);
            record.Make(move);
        }

        return record;
    }
}
