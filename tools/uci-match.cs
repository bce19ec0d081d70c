#:project ../src/Xiangqi.Core/Xiangqi.Core.csproj

// A match between two engines speaking UCI, refereed by the core's game record.
//
//   dotnet tools/uci-match.cs -- [--games N] [--a "OPTION=VALUE,..."] [--b "OPTION=VALUE,..."]
//       [--time MS --inc MS | --go "go ..."] [--max-plies N] [--opening-plies N] [--seed N]
//       [--rules classic|standard] [--engine "COMMAND ARGS"]
//
// Each pair of games starts from the same random opening of a few plies, each engine playing red once.
// The referee plays every move on a game record: a move the record refuses loses the game, so does a
// clock that runs out (the runner keeps both clocks, from sending go to reading bestmove), a game the
// rules end is scored (both engines are told the rules), and one that reaches the move cap is a draw. Prints one line a game and the
// score table.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Notation;

var settings = MatchSettings.Read(args);
var engineA = new Side("A", settings.OptionsA);
var engineB = new Side("B", settings.OptionsB);
var random = new Random(settings.Seed);
Console.WriteLine($"engine: {settings.Engine}");
Console.WriteLine($"A: {Describe(engineA.Options)}   B: {Describe(engineB.Options)}   "
    + (settings.TimeMs is { } t ? $"clock {t} ms + {settings.IncrementMs} ms a move" : settings.Go)
    + $"   {settings.Rules.Name} rules, move cap {settings.MaxPlies} plies, openings of {settings.OpeningPlies} random plies, seed {settings.Seed}");

var opening = new List<string>();
for (var game = 0; game < settings.Games; game++)
{
    if (game % 2 == 0)
    {
        opening = RandomOpening(random, settings.OpeningPlies, settings.Rules);
    }

    var (red, black) = game % 2 == 0 ? (engineA, engineB) : (engineB, engineA);
    var outcome = Play(settings, red, black, opening);
    Console.WriteLine($"game {game + 1,3}: red {red.Name} black {black.Name}  opening {string.Join(' ', opening),-12} {outcome.Text,-8} {outcome.Plies,4} plies  {outcome.Reason}");
}

Console.WriteLine();
Console.WriteLine($"{"engine",-28} {"games",5} {"wins",5} {"draws",5} {"losses",6} {"score",6} {"illegal",7} {"on time",7} {"least clock ms",14}");
foreach (var side in new[] { engineA, engineB })
{
    var least = side.LeastClock == long.MaxValue ? "-" : side.LeastClock.ToString(CultureInfo.InvariantCulture);
    Console.WriteLine($"{side.Name + " " + Describe(side.Options),-28} {side.Wins + side.Draws + side.Losses,5} {side.Wins,5} {side.Draws,5} {side.Losses,6} "
        + $"{(side.Wins + (side.Draws / 2.0)).ToString("0.0", CultureInfo.InvariantCulture),6} {side.Illegal,7} {side.TimeLosses,7} {least,14}");
}

return 0;

static string Describe(IReadOnlyList<(string Name, string Value)> options) =>
    options.Count == 0 ? "(defaults)" : string.Join(",", options.Select(o => $"{o.Name}={o.Value}"));

static List<string> RandomOpening(Random random, int plies, RuleSet rules)
{
    var record = new GameRecord(rules);
    var moves = new List<string>();
    for (var i = 0; i < plies && !record.IsOver; i++)
    {
        var legal = record.LegalMoves();
        var move = record.Make(legal[random.Next(legal.Count)]);
        moves.Add(move.ToString());
    }

    return moves;
}

static GameOutcome Play(MatchSettings settings, Side red, Side black, List<string> opening)
{
    using var redEngine = new EngineProcess(settings.Engine);
    using var blackEngine = new EngineProcess(settings.Engine);
    foreach (var (side, engine) in new[] { (red, redEngine), (black, blackEngine) })
    {
        engine.Send("uci");
        engine.ReadUntil(l => l == "uciok");
        foreach (var (name, value) in side.Options.Prepend(("Rules", settings.Rules.Name)))
        {
            engine.Send($"setoption name {name} value {value}");
        }

        engine.Send("ucinewgame", "isready");
        engine.ReadUntil(l => l == "readyok");
    }

    var record = new GameRecord(settings.Rules);
    var played = new List<string>();
    foreach (var text in opening)
    {
        Iccs.TryParse(text, out var m);
        record.TryMake(m.FromX, m.FromY, m.ToX, m.ToY, out _);
        played.Add(text);
    }

    long redClock = settings.TimeMs ?? 0, blackClock = settings.TimeMs ?? 0;
    while (true)
    {
        if (record.Result == GameResult.Draw)
        {
            red.Draws++;
            black.Draws++;
            return new GameOutcome("draw", record.Moves.Count, record.Status.ReasonText);
        }

        if (record.IsOver)
        {
            var redWon = record.Result == GameResult.RedWon;
            return Score(redWon ? red : black, redWon ? black : red, record.Moves.Count, record.Status.ReasonText);
        }

        if (record.Moves.Count >= settings.MaxPlies)
        {
            red.Draws++;
            black.Draws++;
            return new GameOutcome("draw", record.Moves.Count, "move cap");
        }

        var (mover, waiting, engine) = record.RedToMove ? (red, black, redEngine) : (black, red, blackEngine);
        engine.Send("position startpos" + (played.Count > 0 ? " moves " + string.Join(' ', played) : string.Empty));
        var go = settings.TimeMs is null
            ? settings.Go
            : string.Create(CultureInfo.InvariantCulture, $"go wtime {redClock} btime {blackClock} winc {settings.IncrementMs} binc {settings.IncrementMs}");
        var clock = Stopwatch.StartNew();
        engine.Send(go);
        var answer = engine.ReadUntil(l => l.StartsWith("bestmove", StringComparison.Ordinal))[^1];
        var spent = (long)clock.Elapsed.TotalMilliseconds;
        if (settings.TimeMs is not null)
        {
            ref var left = ref record.RedToMove ? ref redClock : ref blackClock;
            left -= spent;
            if (left < 0)
            {
                mover.TimeLosses++;
                return Score(waiting, mover, record.Moves.Count, $"{mover.Name} lost on time ({left} ms)");
            }

            mover.LeastClock = Math.Min(mover.LeastClock, left);
            left += settings.IncrementMs;
        }

        var text = answer.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) ?? string.Empty;
        if (!Iccs.TryParse(text, out var move) || !record.TryMake(move.FromX, move.FromY, move.ToX, move.ToY, out _))
        {
            mover.Illegal++;
            return Score(waiting, mover, record.Moves.Count, $"{mover.Name} played the illegal move '{text}'");
        }

        played.Add(text);
    }
}

static GameOutcome Score(Side winner, Side loser, int plies, string reason)
{
    winner.Wins++;
    loser.Losses++;
    return new GameOutcome($"{winner.Name} wins", plies, reason);
}

internal sealed record GameOutcome(string Text, int Plies, string Reason);

internal sealed class Side(string name, IReadOnlyList<(string Name, string Value)> options)
{
    public string Name { get; } = name;

    public IReadOnlyList<(string Name, string Value)> Options { get; } = options;

    public int Wins { get; set; }

    public int Draws { get; set; }

    public int Losses { get; set; }

    public int Illegal { get; set; }

    public int TimeLosses { get; set; }

    public long LeastClock { get; set; } = long.MaxValue;
}

internal sealed record MatchSettings(
    string Engine,
    int Games,
    IReadOnlyList<(string Name, string Value)> OptionsA,
    IReadOnlyList<(string Name, string Value)> OptionsB,
    long? TimeMs,
    long IncrementMs,
    string Go,
    int MaxPlies,
    int OpeningPlies,
    int Seed,
    RuleSet Rules)
{
    public static MatchSettings Read(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"expected an option, not '{args[i]}'");
            }

            values[args[i][2..]] = args[i + 1];
        }

        string Text(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;
        int Whole(string key, int fallback) => int.Parse(Text(key, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        static IReadOnlyList<(string, string)> Options(string text) =>
            [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(o => o.Split('=', 2)).Select(p => (p[0], p.Length > 1 ? p[1] : string.Empty))];

        var root = Path.GetFullPath(Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? "tools", ".."));
        return new MatchSettings(
            Text("engine", $"dotnet {Path.Combine(root, "src/Xiangqi/bin/Release/net10.0/xiangqi.dll")} uci"),
            Whole("games", 10),
            Options(Text("a", string.Empty)),
            Options(Text("b", string.Empty)),
            values.ContainsKey("time") ? Whole("time", 0) : null,
            Whole("inc", 0),
            Text("go", "go depth 64"),
            Whole("max-plies", 200),
            Whole("opening-plies", 2),
            Whole("seed", 1),
            RuleSet.Named(Text("rules", "classic")) ?? throw new ArgumentException("--rules takes classic or standard"));
    }
}

/// <summary>One engine process, its output read line by line on a thread of its own.</summary>
internal sealed class EngineProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);
    private readonly Process process;
    private readonly BlockingCollection<string> lines = [];

    public EngineProcess(string command)
    {
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var start = new ProcessStartInfo(words[0]) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var word in words.Skip(1))
        {
            start.ArgumentList.Add(word);
        }

        process = Process.Start(start) ?? throw new InvalidOperationException($"'{command}' did not start");
        process.StandardInput.AutoFlush = true;
        new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
            }

            lines.CompleteAdding();
        }) { IsBackground = true }.Start();
    }

    public void Send(params string[] commands)
    {
        foreach (var command in commands)
        {
            process.StandardInput.WriteLine(command);
        }
    }

    public List<string> ReadUntil(Func<string, bool> last)
    {
        var read = new List<string>();
        while (lines.TryTake(out var line, Patience))
        {
            read.Add(line);
            if (last(line))
            {
                return read;
            }
        }

        throw new TimeoutException("the engine stopped answering: " + string.Join(" | ", read.TakeLast(5)));
    }

    public void Dispose()
    {
        try
        {
            Send("quit");
            if (!process.WaitForExit(10000))
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (IOException)
        {
            // The engine is gone already.
        }

        process.Dispose();
    }
}
