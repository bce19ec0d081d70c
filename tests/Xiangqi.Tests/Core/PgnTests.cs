/*
 * Writes game records with Pgn.Write and reads them with Pgn.Read, checking exact text, round
 * trips and the messages of refused input. The first tests fix the layout, and later ones add
 * clocks, terminations, scores and marks to it. Most round trips also write the read game again
 * and expect the same text, so a detail lost in reading shows up. RandomGame supplies repeatable
 * games for the broad round trip, and Header the tags where their values matter little.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Notation;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core;

public sealed class PgnTests
{
    /// <summary>
    /// The values stand in the order Event, Site, Date, Red, Black.
    /// </summary>
    private static readonly PgnHeader Header = new("友谊赛", "本机", "2026.12.23", "玩家", "电脑");

    [Fact]
    public void A_game_is_written_with_its_tags_its_ICCS_moves_numbered_by_full_moves_their_Chinese_names_and_the_result()
    {
        var record = new GameRecord();
        // TryPlay gives -1 when all the moves were played; checking it keeps a mistyped move from
        // shortening the game unnoticed.
        Assert.Equal(-1, record.TryPlay(["h2e2", "h9g7", "h0g2"]));

        // A raw string takes the line endings of the source file, so they are turned into the "\n"
        // that Pgn writes. The empty last line stands for the newline after the result.
        Assert.Equal(
            """
            [Game "Chinese Chess"]
            [Event "友谊赛"]
            [Site "本机"]
            [Date "2026.12.23"]
            [Red "玩家"]
            [Black "电脑"]
            [Result "*"]
            [Rules "classic"]
            [Format "ICCS"]

            1. H2-E2 {炮二平五} H9-G7 {马８进７}
            2. H0-G2 {马二进三}
            *

            """.ReplaceLineEndings("\n"),
            Pgn.Write(record, Header));
    }

    [Fact]
    public void A_game_from_a_position_with_black_to_move_carries_its_FEN_and_opens_with_black_numbered_1_dots()
    {
        var record = GameRecord.FromFen("3k5/9/9/9/9/9/9/9/3r5/4K4 b", RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay(["d1e1", "e0e1"]));

        var text = Pgn.Write(record, new PgnHeader());

        // The start was given without its last fields, and they are filled in as "- - 0 1" on
        // writing.
        Assert.Contains("[FEN \"3k5/9/9/9/9/9/9/9/3r5/4K4 b - - 0 1\"]\n", text);
        Assert.Contains("[Rules \"standard\"]\n", text);
        Assert.Contains("[Event \"?\"]\n", text);
        // Black's opening move uses up number 1, so red's reply begins number 2.
        Assert.EndsWith("\n1... D1-E1 {车４平５}\n2. E0-E1 {帅五进一}\n*\n", text);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 60)]
    [InlineData(3, 200)]
    [InlineData(4, 400)]
    public void A_written_game_reads_back_to_the_same_record(int seed, int plies)
    {
        // Each seed is tried under every rule set and from two starts, one with red to move and
        // one with black. The case of 0 plies covers a record without moves.
        foreach (var rules in RuleSet.All)
        {
            foreach (var start in new[] { Fen.Start, "r1bakab2/9/6nR1/p1p2Cp1p/c8/2P5P/4P4/4B3N/9/1N1AKAB2 b" })
            {
                var record = RandomGame(start, rules, seed, plies);
                // The quotes inside the second value must be escaped in the tag and restored on
                // reading.
                var header = Header with { OtherTags = [new("Round", "3"), new("Opening", "中炮 \"当头炮\"")] };

                var read = Pgn.Read(Pgn.Write(record, header));

                Assert.Equal(record.StartPosition(), read.Record.StartPosition());
                Assert.Equal(record.StartRedToMove, read.Record.StartRedToMove);
                Assert.Same(record.Rules, read.Record.Rules);
                Assert.Equal(record.Moves, read.Record.Moves);
                Assert.Equal(record.Status, read.Record.Status);
                Assert.Equal(record.Status.Token, read.Result);
                Assert.Equal(header.Event, read.Header.Event);
                Assert.Equal(header.Date, read.Header.Date);
                Assert.Equal(header.Red, read.Header.Red);
                Assert.Equal(header.Black, read.Header.Black);
                Assert.Equal(header.OtherTags, read.Header.OtherTags);
                // Write puts each move's Chinese name in a comment, so those names are what comes
                // back as the comments.
                Assert.Equal(MoveNotation.ChineseNames(record), read.Comments);
                Assert.Equal(Pgn.Write(record, header), Pgn.Write(read));
            }
        }
    }

    [Fact]
    public void A_result_the_moves_leave_open_is_kept_and_one_they_contradict_is_refused()
    {
        var open = new GameRecord();
        Assert.Equal(-1, open.TryPlay(["h2e2"]));
        // One move leaves the game undecided, so a result given from outside is kept as stated.
        Assert.Equal("0-1", Pgn.Read(Pgn.Write(open, Header, "0-1")).Result);

        var over = GameRecord.FromFen("4k4/9/9/9/9/9/9/9/3r5/3K5 b");
        // Black's chariot takes the general, so the moves themselves say 0-1: a stated 1-0 is
        // refused, and without a stated result 0-1 is written.
        Assert.Equal(-1, over.TryPlay(["d1d0"]));
        Assert.Throws<ArgumentException>(() => Pgn.Write(over, Header, "1-0"));
        Assert.Equal("0-1", Pgn.Read(Pgn.Write(over, Header)).Result);
    }

    [Fact]
    public void Other_programs_records_read_with_Chinese_and_WXF_moves_numbers_glued_to_moves_NAGs_variations_and_comments()
    {
        // A byte order mark first, as some editors write.
        var read = Pgn.Read("\uFEFF" +
            """
            [Game "Chinese Chess"]
            [Red "甲"]

            {开局} 1.H2-E2 {中炮} 马8进7 $1 2. 马二进三! (2. R1+1 {另一步} (2. h0g2)) R9.8 ; 出车
            3. i0h0 1-0

            [Game "Chinese Chess"]
            1. h2e2 *
            """);

        // Five moves remain from three notations: 马8进7 with plain digits is h9g7 and R9.8 is i9h9.
        // The nested variations add no moves, and the second game in the text is not read.
        Assert.Equal(["h2e2", "h9g7", "h0g2", "i9h9", "i0h0"], read.Record.Moves.Select(m => m.ToString()));
        Assert.Equal("甲", read.Header.Red);
        Assert.Equal("?", read.Header.Black);
        // A comment before the first move belongs to the game as a whole and not to a move.
        Assert.Equal("开局", read.Opening);
        // There is one entry per move, empty where nothing was written. The semicolon comment runs
        // to the end of its line and goes to i9h9; the comment inside the variation is dropped.
        Assert.Equal(["中炮", "", "", "出车", ""], read.Comments);
        Assert.Equal("1-0", read.Result);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "", "line 1: the file holds no game: no tags, no moves" },
        { "[Game \"Chess\"]\n1. e4 *", "line 1: the record is of the game 'Chess', not Chinese Chess" },
        { "[Event \"a\"]\n[Event \"b\"]\n", "line 2: the tag Event is given twice" },
        { "[Event \"a]\n", "line 1: the value of the tag Event is not closed on its line" },
        { "[Event a]\n", "line 1: the tag Event has no quoted value" },
        { "[Event \"a\" x]\n", "line 1: the tag Event is not closed by ']'" },
        { "[\"a\"]\n", "line 1: a tag must be [Name \"value\"] with a name of letters and digits" },
        { "[Red \"x\"]\n[FEN \"rnbakabnr/9 w\"]\n", "line 2: the FEN tag: FEN has 2 ranks, expected 10" },
        { "[Rules \"blitz\"]\n", "line 1: the Rules tag names 'blitz'; classic or standard expected" },
        { "[Result \"2-0\"]\n", "line 1: the Result tag is '2-0'; 1-0, 0-1, 1/2-1/2 or * expected" },
        { "1. h2e2 h9g7\n2. h2h9 *", "line 2: move 3: 'h2h9' is not a legal move for red in this position" },
        { "1. h2e2\n2. 炮二进五", "line 2: move 2: '炮二进五' is not a legal move for black in this position" },
        { "1. h2e2 xyzzy", "line 1: move 2: 'xyzzy' is not a move name" },
        { "1. h2e2 {never closed\n2. h9g7", "line 1: a comment opened with '{' is never closed" },
        { "1. h2e2\n(1. b2e2\n", "line 2: a variation opened with '(' is never closed" },
        { "1. h2e2 )", "line 1: ')' closes nothing" },
        { "1. h2e2\n[Event \"x\"]", "line 2: a tag stands among the moves" },
        { "1. h2e2 *\nh9g7", "line 2: 'h9g7' follows the result *" },
        { "[Result \"1-0\"]\n1. h2e2 0-1", "line 2: the result 0-1 differs from the Result tag 1-0" },
        { "[FEN \"4k4/9/9/9/9/9/9/9/3r5/3K5 b\"]\n1... d1d0\n2. d0d1 1-0", "line 3: move 2: 'd0d1' comes after the end of the game (0-1 general captured)" },
        { "[FEN \"4k4/9/9/9/9/9/9/9/3r5/3K5 b\"]\n1... d1d0 1-0", "line 2: the record states 1-0, but its moves end the game 0-1 general captured" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_record_is_one_error_naming_the_line_and_the_reason(string text, string message)
    {
        var error = Assert.Throws<PgnFormatException>(() => Pgn.Read(text));
        // The whole message is compared, so a change of wording in the reader must be made in the
        // table too.
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_record_beyond_the_bounds_is_refused_without_being_read()
    {
        var huge = new string(' ', Pgn.MaxLength + 1);
        Assert.StartsWith("line 1: the record is ", Assert.Throws<PgnFormatException>(() => Pgn.Read(huge)).Message);

        var longTag = $"[Event \"{new string('x', 5000)}\"]";
        Assert.Equal("line 1: the value of the tag Event is longer than 1000 characters", Assert.Throws<PgnFormatException>(() => Pgn.Read(longTag)).Message);

        var manyTags = string.Concat(Enumerable.Range(0, 100).Select(i => $"[T{i} \"v\"]\n"));
        Assert.Equal("line 65: more than 64 tags", Assert.Throws<PgnFormatException>(() => Pgn.Read(manyTags)).Message);
    }

    [Fact]
    public void A_tag_value_longer_than_a_reader_takes_is_cut_and_a_bad_tag_name_is_refused()
    {
        var record = new GameRecord();

        // The reader refuses values of more than 1000 characters, so the writer cuts 3000 down to
        // 1000 to keep its own output readable.
        var read = Pgn.Read(Pgn.Write(record, Header with { Red = new string('红', 3000) }));

        Assert.Equal(new string('红', 1000), read.Header.Red);
        // A tag name is limited to letters and digits, so the space makes the writer throw instead
        // of producing a tag that cannot be read.
        Assert.Throws<ArgumentException>(() => Pgn.Write(record, Header with { OtherTags = [new("Two words", "x")] }));
    }

    /// <summary>A game of random legal moves from <paramref name="fen"/>, stopping early when it ends.</summary>
    internal static GameRecord RandomGame(string fen, RuleSet rules, int seed, int plies)
    {
        // A fixed seed gives the same choices again within one runtime, so a failing case can be
        // repeated.
        var random = new Random(seed);
        var record = GameRecord.FromFen(fen, rules);
        // The end is checked before each move, because a finished game may offer no legal move and
        // picking from an empty list would throw.
        for (var ply = 0; ply < plies && !record.IsOver; ply++)
        {
            var moves = record.LegalMoves();
            record.Make(moves[random.Next(moves.Count)]);
        }

        return record;
    }

    [Fact]
    public void A_game_on_a_clock_carries_its_time_control_and_each_move_s_clock_and_reads_them_back()
    {
        var record = new GameRecord();
        record.TryPlay(["h2e2", "h9g7", "h0g2"]);
        var control = TimeControl.Presets.Single(p => p.Tag == "900+10");
        // One entry per move: 906 seconds is 15 minutes and 6 seconds, written 0:15:06. The null
        // stands for a move without a known clock, which must come back as null and not as zero.
        TimeSpan?[] left = [TimeSpan.FromSeconds(906), TimeSpan.FromSeconds(905), null];

        var text = Pgn.Write(record, Header, clocks: new PgnClocks(control, left));

        Assert.Contains("[TimeControl \"900+10\"]", text, StringComparison.Ordinal);
        Assert.Contains("1. H2-E2 {炮二平五 [%clk 0:15:06]} H9-G7 {马８进７ [%clk 0:15:05]}", text, StringComparison.Ordinal);
        var read = Pgn.Read(text);
        // The tag 900+10 is matched to the preset itself, hence the comparison by reference.
        Assert.Same(control, read.TimeControl);
        Assert.Equal(left, PgnClocks.Of(read).Left);
        Assert.Equal(text, Pgn.Write(read));
    }

    [Theory]
    [InlineData(GameResult.BlackWon, StatusReason.TimeForfeit, "0-1", "time forfeit")]
    [InlineData(GameResult.RedWon, StatusReason.Resignation, "1-0", "resignation")]
    [InlineData(GameResult.Draw, StatusReason.DrawAgreed, "1/2-1/2", "draw agreed")]
    public void A_game_ended_outside_its_rules_carries_its_termination_and_reads_back_ended(GameResult result, StatusReason reason, string token, string termination)
    {
        var record = new GameRecord();
        record.TryPlay(["h2e2", "h9g7"]);
        // Two opening moves decide nothing, so the status comes from Conclude alone. The result
        // token cannot tell a resignation from a lost clock, so the Termination tag has to carry
        // the reason for the reader to restore it.
        record.Conclude(new GameStatus(result, reason));

        var text = Pgn.Write(record, Header);

        Assert.Contains($"[Termination \"{termination}\"]", text, StringComparison.Ordinal);
        Assert.EndsWith(token + "\n", text, StringComparison.Ordinal);
        var read = Pgn.Read(text);
        Assert.Equal(new GameStatus(result, reason), read.Record.Status);
        Assert.Equal(token, read.Result);
    }

    [Fact]
    public void A_time_control_or_termination_this_game_does_not_know_is_left_as_written()
    {
        var read = Pgn.Read("[Game \"Chinese Chess\"]\n[TimeControl \"40/9000\"]\n[Termination \"adjudication\"]\n[Result \"1-0\"]\n\n1. h2e2 h9g7 1-0\n");

        // An unknown time control gives null instead of an error. An unknown termination does not
        // end the record, though the stated 1-0 is kept, and both tags are written back word for
        // word.
        Assert.Null(read.TimeControl);
        Assert.False(read.Record.IsOver);
        Assert.Equal("1-0", read.Result);
        var written = Pgn.Write(read);
        Assert.Contains("[TimeControl \"40/9000\"]", written, StringComparison.Ordinal);
        Assert.Contains("[Termination \"adjudication\"]", written, StringComparison.Ordinal);
    }
    [Fact]
    public void Scores_better_moves_and_marks_are_written_after_their_moves_and_read_back()
    {
        var record = new GameRecord(RuleSet.Standard);
        Assert.Equal(-1, record.TryPlay(["h2e2", "h9g7", "e2e6", "g7e6"]));
        // One note per ply, holding mark, score and better move, with null for what is absent.
        // Scores are hundredths from red's side, so 45 is written +0.45 and -520 as -5.20, and a
        // mate by black in 3 becomes -M3.
        MoveNote[] notes =
        [
            new(null, new RedScore(45), null),
            new(6, new RedScore(-3), "马２进３"),
            new(4, new RedScore(-520), "马二进三"),
            new(2, RedScore.MateFor(redMates: false, 3), null),
        ];

        var text = Pgn.Write(record, Header, notes: notes);
        var read = Pgn.Read(text);

        // The mark stands directly after the move; the Chinese name, the score and the better move
        // follow in braces of their own.
        Assert.Contains("1. H2-E2 {炮二平五} {+0.45} H9-G7 $6 {马８进７} {-0.03} {better: 马２进３}\n", text, StringComparison.Ordinal);
        Assert.Contains("2. E2-E6 $4 {炮五进四} {-5.20} {better: 马二进三} G7-E6 $2 {马７进５} {-M3}\n", text, StringComparison.Ordinal);
        Assert.Equal(notes, read.Notes);
        Assert.Equal(text, Pgn.Write(read));
    }

    /// <summary>
    /// Suffixes and numbers lead to the same glyphs: ! is 1, ?! is 6, ?? is 4 and !? is 5. Where a
    /// move has two, as in $1 $4, the first one counts.
    /// </summary>
    [Theory]
    [InlineData("1. h2e2! h9g7?! 2. h0g2?? i9h9!? 3. i0h0 $2 *", new[] { 1, 6, 4, 5, 2 })]
    [InlineData("1. h2e2 $1 $4 {+0.30} h9g7 {better: 马２进３} *", new[] { 1, 0 })]
    public void Marks_written_after_a_move_or_as_glyphs_are_the_move_s(string moves, int[] glyphs)
    {
        var read = Pgn.Read(moves);

        // A move without a mark has a null glyph, shown as 0 here so that it fits in the array of
        // numbers.
        Assert.Equal(glyphs, read.Notes.Select(n => n.Glyph ?? 0));
    }

    /// <summary>
    /// The first row has no Rules tag and opens as standard, although a GameRecord created without
    /// rules is classic. The writer therefore has to name the rules for a classic game to come back
    /// as one.
    /// </summary>
    [Theory]
    [InlineData("", "standard")]
    [InlineData("[Rules \"classic\"]\n", "classic")]
    [InlineData("[Rules \"standard\"]\n", "standard")]
    public void A_record_without_its_rules_opens_under_the_standard_rules(string rulesTag, string rules)
    {
        Assert.Equal(rules, Pgn.Read($"[Game \"Chinese Chess\"]\n{rulesTag}\n1. H2-E2 h9g7 *").Record.Rules.Name);
    }
}
