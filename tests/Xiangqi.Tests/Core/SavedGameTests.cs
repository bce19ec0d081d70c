/*
 * Checks both directions of the saved-game format: SavedGame.ToJson writes a game, and
 * SavedGame.Parse either rebuilds it or throws a FormatException whose message gives the reason.
 * The tests for good input compare exact text, or write a game and compare what is read back. The
 * tests for bad input either pass short hand-written JSON or splice a fault into the shared text
 * Good, so that the spliced part is what gets refused. Messages are asserted by their wording, so
 * rewording one in SavedGame breaks the rows here.
 */
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Files;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Tests.Core;

public sealed class SavedGameTests
{
    /// <summary>
    /// Other tests edit this text, so its ending matters: the bounds test replaces the last move
    /// and its closing bracket, and the clock test cuts off the final brace. If the moves were
    /// changed or no longer stood last, those splices would miss or build different JSON.
    /// </summary>
    private const string Good = """{"version":1,"mode":"computer","level":3,"player":"red","rules":"classic","start":"rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1","moves":["h2e2","h9g7"]}""";

    [Fact]
    public void A_saved_game_is_written_as_the_JSON_the_reader_takes()
    {
        var record = new GameRecord();
        // A result of -1 means that both moves were accepted, so the text below is compared for a
        // game that really holds them.
        Assert.Equal(-1, record.TryPlay(["h2e2", "h9g7"]));

        // The blank line before the closing quotes makes the expected text end in a newline after
        // the brace. Line endings are normalised on both sides, so the platform's newline does not
        // decide the result. No clock was given, and no clock field is written.
        Assert.Equal(
            """
            {
              "version": 1,
              "mode": "computer",
              "level": 3,
              "player": "red",
              "rules": "classic",
              "start": "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1",
              "moves": [
                "h2e2",
                "h9g7"
              ]
            }

            """.ReplaceLineEndings("\n"),
            new SavedGame(GameMode.VersusComputer, 3, PlayerIsRed: true, record).ToJson().ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The rows cover both rule sets, both modes and both player colours, and 0 plies asks for a
    /// game whose move list may be empty.
    /// </summary>
    [Theory]
    [InlineData(GameMode.VersusComputer, 7, false, "standard", 0)]
    [InlineData(GameMode.TwoPlayers, 1, true, "classic", 150)]
    [InlineData(GameMode.VersusComputer, 4, true, "standard", 300)]
    public void A_game_saved_and_read_back_is_the_same_game(GameMode mode, int level, bool playerIsRed, string rules, int plies)
    {
        // The start is not the usual array and black moves first, so a reader that fell back on
        // the default position or on red to move would fail.
        var record = PgnTests.RandomGame("r1bakab2/9/6nR1/p1p2Cp1p/c8/2P5P/4P4/4B3N/9/1N1AKAB2 b", RuleSet.Named(rules)!, plies, plies);

        var read = SavedGame.Parse(new SavedGame(mode, level, playerIsRed, record).ToJson());

        Assert.Equal((mode, level, playerIsRed), (read.Mode, read.Level, read.PlayerIsRed));
        // The rules are compared by reference: reading must give back the shared rule set object,
        // not an equal copy.
        Assert.Same(record.Rules, read.Record.Rules);
        Assert.Equal(record.StartPosition(), read.Record.StartPosition());
        Assert.Equal(record.StartRedToMove, read.Record.StartRedToMove);
        Assert.Equal(record.Moves, read.Record.Moves);
        // The JSON holds only the start and the moves, so the current position, the side to move
        // and the status have to come from replaying them.
        Assert.Equal(record.Position(), read.Record.Position());
        Assert.Equal(record.RedToMove, read.Record.RedToMove);
        Assert.Equal(record.Status, read.Record.Status);
    }

    /// <summary>
    /// The rows also fix the order of the checks. Version 2 is refused although the mode is missing
    /// too, and a missing 'moves' is reported before the bad start "9/9 w" is. Moves are numbered
    /// from 1, so the illegal e9e7 after d0d1 is move 2. The last row is well-formed JSON but
    /// nested too deep, and is refused as not being JSON.
    /// </summary>
    [Theory]
    [InlineData("", "the saved game is not JSON")]
    [InlineData("{\"version\":1,", "the saved game is not JSON")]
    [InlineData("[]", "the saved game is not a JSON object")]
    [InlineData("null", "the saved game is not a JSON object")]
    [InlineData("{\"version\":1,\"version\":1}", "the saved game gives the field 'version' twice")]
    [InlineData("{\"score\":5}", "the saved game has an unknown field 'score'")]
    [InlineData("{}", "the saved game has no field 'version'")]
    [InlineData("{\"version\":2}", "the saved game has version 2; this game reads version 1")]
    [InlineData("{\"version\":\"1\"}", "the saved game's version is not a whole number: \"1\"")]
    [InlineData("{\"version\":1.5}", "the saved game's version is not a whole number: 1.5")]
    [InlineData("{\"version\":1,\"mode\":\"online\"}", "the saved game's mode is 'online'; computer or two-players expected")]
    [InlineData("{\"version\":1,\"mode\":null}", "the saved game's mode is not a text")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":8}", "the saved game's level is 8; 1 to 7 expected")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":99999999999}", "the saved game's level is not a whole number: 99999999999")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":3,\"player\":\"blue\"}", "the saved game's player is 'blue'; red or black expected")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":3,\"player\":\"red\",\"rules\":\"Classic\"}", "the saved game's rules are 'Classic'; classic or standard expected")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":3,\"player\":\"red\",\"rules\":\"classic\",\"start\":\"9/9 w\"}", "the saved game has no field 'moves'")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":3,\"player\":\"red\",\"rules\":\"classic\",\"start\":\"9/9 w\",\"moves\":[]}", "the saved game's start is not a position: FEN has 2 ranks, expected 10")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":3,\"player\":\"red\",\"rules\":\"classic\",\"start\":\"4k4/9/9/9/9/9/9/9/9/4K4 w\",\"moves\":\"h2e2\"}", "the saved game's moves are not a list")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":3,\"player\":\"red\",\"rules\":\"classic\",\"start\":\"4k4/9/9/9/9/9/9/9/9/3K5 w\",\"moves\":[\"d0d1\",7]}", "the saved game's move 2 is not a text")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":3,\"player\":\"red\",\"rules\":\"classic\",\"start\":\"4k4/9/9/9/9/9/9/9/9/3K5 w\",\"moves\":[\"d0d1\",\"e9e7\"]}", "the saved game's move 2, 'e9e7', is not a legal move in its position")]
    [InlineData("{\"version\":1,\"mode\":\"computer\",\"level\":3,\"player\":\"red\",\"rules\":\"classic\",\"start\":\"4k4/9/9/9/9/9/9/9/9/3K5 w\",\"moves\":[[[[[\"x\"]]]]]}", "the saved game is not JSON")]
    public void A_malformed_save_is_refused_with_the_reason(string json, string reason)
    {
        var error = Assert.Throws<FormatException>(() => SavedGame.Parse(json));
        // Only the beginning is compared, so a message may carry further detail after the reason.
        Assert.StartsWith(reason, error.Message);
    }

    [Fact]
    public void A_save_beyond_the_bounds_is_refused_without_being_read()
    {
        // Each repeat of ,"h9g7" is 7 characters of one byte, so MaxBytes / 7 of them fall at most
        // 6 bytes short of the limit, and the rest of Good carries the text past it. The repeated
        // moves are illegal as well, so the message shows that size is checked first.
        var huge = Good.Replace("\"h9g7\"]", "\"h9g7\"" + string.Concat(Enumerable.Repeat(",\"h9g7\"", SavedGame.MaxBytes / 7)) + "]", StringComparison.Ordinal);
        Assert.Equal($"the saved game is larger than {SavedGame.MaxBytes} bytes", Assert.Throws<FormatException>(() => SavedGame.Parse(huge)).Message);

        // MaxMoves repeats after the two real moves make MaxMoves + 2 entries. "x" is no move, so
        // this message can only come if the entries are counted before they are read as moves.
        var tooMany = Good.Replace("\"h9g7\"]", "\"h9g7\"" + string.Concat(Enumerable.Repeat(",\"x\"", SavedGame.MaxMoves)) + "]", StringComparison.Ordinal);
        Assert.Equal($"the saved game holds more than {SavedGame.MaxMoves} moves", Assert.Throws<FormatException>(() => SavedGame.Parse(tooMany)).Message);
    }

    [Fact]
    public void The_example_save_reads_to_its_game()
    {
        var read = SavedGame.Parse(Good);

        Assert.Equal(GameMode.VersusComputer, read.Mode);
        Assert.Equal(["h2e2", "h9g7"], read.Record.Moves.Select(Iccs.Format));
        Assert.True(read.Record.RedToMove);
    }

    [Fact]
    public void A_game_on_a_clock_is_kept_with_its_control_and_both_sides_times()
    {
        // Single throws when the preset is missing or listed twice, so a changed preset table
        // fails here and not in a later comparison.
        var control = TimeControl.Presets.Single(p => p.Tag == "1200*30");
        // The four times all differ, so swapped sides or fields would show. 598.25 and 12.5
        // seconds would be lost by rounding to whole seconds, and zero must survive as a real
        // time.
        var clock = new ClockTimes(control, new SideTime(TimeSpan.FromMilliseconds(598_250), TimeSpan.FromSeconds(30)), new SideTime(TimeSpan.Zero, TimeSpan.FromSeconds(12.5)));
        var json = new SavedGame(GameMode.TwoPlayers, 1, PlayerIsRed: true, new GameRecord(), clock).ToJson();

        Assert.Contains("\"control\": \"1200*30\"", json, StringComparison.Ordinal);
        Assert.Equal(clock, SavedGame.Parse(json).Clock);
        // A save without a clock field stays readable and gives null, not a clock with zero times.
        Assert.Null(SavedGame.Parse(Good).Clock);
    }

    [Theory]
    [InlineData("\"clock\":5", "the saved game's clock is not a JSON object")]
    [InlineData("\"clock\":{\"control\":\"-\",\"red\":{\"game\":0,\"move\":0},\"black\":{\"game\":0,\"move\":0}}", "the saved game's clock has the time control '-', which is no clock")]
    [InlineData("\"clock\":{\"control\":\"600\",\"red\":{\"game\":0,\"move\":0}}", "the saved game's clock has no field 'black'")]
    [InlineData("\"clock\":{\"control\":\"600\",\"red\":{\"game\":-1,\"move\":0},\"black\":{\"game\":0,\"move\":0}}", "the saved game's clock gives red game time -1")]
    [InlineData("\"clock\":{\"control\":\"600\",\"red\":{\"game\":0,\"move\":0},\"black\":{\"game\":0,\"move\":99999999999}}", "the saved game's clock gives black move time 99999999999")]
    [InlineData("\"clock\":{\"control\":\"600\",\"red\":{\"game\":0,\"move\":0,\"x\":1},\"black\":{\"game\":0,\"move\":0}}", "the saved game's clock's red has an unknown or repeated field 'x'")]
    public void A_malformed_clock_is_refused_with_the_reason(string clock, string reason)
    {
        // Good loses its closing brace and gains the clock as its last field, which leaves the
        // clock as the one faulty part.
        var json = Good[..^1] + "," + clock + "}";
        var error = Assert.Throws<FormatException>(() => SavedGame.Parse(json));
        Assert.StartsWith(reason, error.Message);
    }
}
