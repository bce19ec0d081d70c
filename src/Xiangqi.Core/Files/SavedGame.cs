using System.Text;
using System.Text.Json;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Files;

/// <summary>Who plays the game: one player against the computer, or two players at one board.</summary>
public enum GameMode
{
    VersusComputer,
    TwoPlayers,
}

/// <summary>
/// The game in progress as it is kept between runs: the mode, the computer's level (also the level
/// of a hint), the colour the player sits on, and the record (rule set, start position, moves made).
/// Written as a small JSON object:
/// <code>
/// { "version": 1, "mode": "computer", "level": 3, "player": "red", "rules": "classic",
///   "start": "FEN", "moves": ["h2e2", "h9g7"],
///   "clock": { "control": "600", "red": { "game": 598000, "move": 0 }, "black": { "game": 600000, "move": 0 } } }
/// </code>
/// A game on a clock has the clock, its time control as a record's TimeControl tag writes it and each
/// side's game and move time left in milliseconds; a game without one has none.
/// The reader takes exactly that and nothing else: every field once, of its type and range, no
/// other field, a start that is a FEN and moves that are legal one after the other. Anything else
/// throws a <see cref="FormatException"/> whose message says what is wrong.
/// </summary>
public sealed record SavedGame(GameMode Mode, int Level, bool PlayerIsRed, GameRecord Record, ClockTimes? Clock = null)
{
    /// <summary>The most milliseconds a kept clock may hold: a day.</summary>
    public const long MaxClockMilliseconds = ClockTimes.MaxMilliseconds;

    public const int Version = 1;

    /// <summary>The largest file the reader takes, in bytes (a game of the longest length fits many times over).</summary>
    public const int MaxBytes = 256 * 1024;

    public const int MinLevel = 1;
    public const int MaxLevel = 7;

    /// <summary>The most moves a saved game may hold.</summary>
    public const int MaxMoves = 10_000;

    private const string ComputerMode = "computer";
    private const string TwoPlayersMode = "two-players";

    private static readonly string[] Fields = ["version", "mode", "level", "player", "rules", "start", "moves", "clock"];

    /// <summary>The JSON text of the game, ending with a line break.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            json.WriteString("mode", Mode == GameMode.VersusComputer ? ComputerMode : TwoPlayersMode);
            json.WriteNumber("level", Level);
            json.WriteString("player", PlayerIsRed ? "red" : "black");
            json.WriteString("rules", Record.Rules.Name);
            json.WriteString("start", Fen.Write(Record.StartPosition(), Record.StartRedToMove, halfMoveClock: Record.StartHalfMoveClock));
            json.WriteStartArray("moves");
            foreach (var move in Record.Moves)
            {
                json.WriteStringValue(Iccs.Format(move));
            }

            json.WriteEndArray();
            if (Clock is { } clock)
            {
                json.WriteStartObject("clock");
                json.WriteString("control", clock.Control.Tag);
                WriteSide(json, "red", clock.Red);
                WriteSide(json, "black", clock.Black);
                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Reads a saved game; a text that is not exactly one throws a <see cref="FormatException"/> with the reason.</summary>
    public static SavedGame Parse(string json)
    {
        if (Encoding.UTF8.GetByteCount(json) > MaxBytes)
        {
            throw new FormatException($"the saved game is larger than {MaxBytes} bytes");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"the saved game is not JSON: {e.Message}");
        }

        using (document)
        {
            return FromObject(document.RootElement);
        }
    }

    private static SavedGame FromObject(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the saved game is not a JSON object");
        }

        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            if (!Fields.Contains(property.Name))
            {
                throw new FormatException($"the saved game has an unknown field '{EchoedText.Cut(property.Name)}'");
            }

            if (!fields.TryAdd(property.Name, property.Value))
            {
                throw new FormatException($"the saved game gives the field '{property.Name}' twice");
            }
        }

        var version = Number(fields, "version");
        if (version != Version)
        {
            throw new FormatException($"the saved game has version {version}; this game reads version {Version}");
        }

        var mode = Text(fields, "mode") switch
        {
            ComputerMode => GameMode.VersusComputer,
            TwoPlayersMode => GameMode.TwoPlayers,
            var other => throw new FormatException($"the saved game's mode is '{EchoedText.Cut(other)}'; {ComputerMode} or {TwoPlayersMode} expected"),
        };
        var level = Number(fields, "level");
        if (level is < MinLevel or > MaxLevel)
        {
            throw new FormatException($"the saved game's level is {level}; {MinLevel} to {MaxLevel} expected");
        }

        var playerIsRed = Text(fields, "player") switch
        {
            "red" => true,
            "black" => false,
            var other => throw new FormatException($"the saved game's player is '{EchoedText.Cut(other)}'; red or black expected"),
        };
        var rulesName = Text(fields, "rules");
        var rules = RuleSet.Named(rulesName) is { } named && named.Name == rulesName
            ? named
            : throw new FormatException($"the saved game's rules are '{EchoedText.Cut(rulesName)}'; classic or standard expected");
        var clock = fields.TryGetValue("clock", out var kept) ? ClockOf(kept) : null;
        return new SavedGame(mode, level, playerIsRed, Replay(Text(fields, "start"), rules, Moves(fields)), clock);
    }

    private static void WriteSide(Utf8JsonWriter json, string name, SideTime side)
    {
        json.WriteStartObject(name);
        json.WriteNumber("game", (long)side.GameTimeLeft.TotalMilliseconds);
        json.WriteNumber("move", (long)side.MoveTimeLeft.TotalMilliseconds);
        json.WriteEndObject();
    }

    private static ClockTimes ClockOf(JsonElement clock)
    {
        var fields = ObjectFields(clock, "clock", ["control", "red", "black"]);
        var tag = Text(fields, "control");
        var control = TimeControl.FromTag(tag) is { IsTimed: true } timed
            ? timed
            : throw new FormatException($"the saved game's clock has the time control '{EchoedText.Cut(tag)}', which is no clock");
        return new ClockTimes(control, SideOf(Field(fields, "red"), "red"), SideOf(Field(fields, "black"), "black"));
    }

    private static SideTime SideOf(JsonElement side, string name)
    {
        var fields = ObjectFields(side, $"clock's {name}", ["game", "move"]);
        return new SideTime(Milliseconds(fields, name, "game"), Milliseconds(fields, name, "move"));
    }

    private static TimeSpan Milliseconds(Dictionary<string, JsonElement> fields, string side, string name)
    {
        var value = Field(fields, name);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var ms) && ms is >= 0 and <= MaxClockMilliseconds
            ? TimeSpan.FromMilliseconds(ms)
            : throw new FormatException($"the saved game's clock gives {side} {name} time {EchoedText.Cut(value.GetRawText())}; 0 to {MaxClockMilliseconds} ms expected");
    }

    /// <summary>The fields of a JSON object that holds exactly the <paramref name="known"/> ones, each once.</summary>
    private static Dictionary<string, JsonElement> ObjectFields(JsonElement element, string what, string[] known)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"the saved game's {what} is not a JSON object");
        }

        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!known.Contains(property.Name) || !fields.TryAdd(property.Name, property.Value))
            {
                throw new FormatException($"the saved game's {what} has an unknown or repeated field '{EchoedText.Cut(property.Name)}'");
            }
        }

        foreach (var name in known.Where(n => !fields.ContainsKey(n)))
        {
            throw new FormatException($"the saved game's {what} has no field '{name}'");
        }

        return fields;
    }

    private static GameRecord Replay(string start, RuleSet rules, List<string> moves)
    {
        GameRecord record;
        try
        {
            record = GameRecord.FromFen(start, rules);
        }
        catch (FormatException e)
        {
            throw new FormatException($"the saved game's start is not a position: {e.Message}");
        }

        var bad = record.TryPlay(moves);
        if (bad >= 0)
        {
            throw new FormatException($"the saved game's move {bad + 1}, '{EchoedText.Cut(moves[bad])}', is not a legal move in its position");
        }

        return record;
    }

    private static List<string> Moves(Dictionary<string, JsonElement> fields)
    {
        var array = Field(fields, "moves");
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the saved game's moves are not a list");
        }

        if (array.GetArrayLength() > MaxMoves)
        {
            throw new FormatException($"the saved game holds more than {MaxMoves} moves");
        }

        var moves = new List<string>();
        foreach (var item in array.EnumerateArray())
        {
            moves.Add(item.ValueKind == JsonValueKind.String
                ? item.GetString()!
                : throw new FormatException($"the saved game's move {moves.Count + 1} is not a text"));
        }

        return moves;
    }

    private static JsonElement Field(Dictionary<string, JsonElement> fields, string name) =>
        fields.TryGetValue(name, out var value) ? value : throw new FormatException($"the saved game has no field '{name}'");

    private static string Text(Dictionary<string, JsonElement> fields, string name)
    {
        var value = Field(fields, name);
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new FormatException($"the saved game's {name} is not a text");
    }

    private static int Number(Dictionary<string, JsonElement> fields, string name)
    {
        var value = Field(fields, name);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new FormatException($"the saved game's {name} is not a whole number: {EchoedText.Cut(value.GetRawText())}");
    }
}
