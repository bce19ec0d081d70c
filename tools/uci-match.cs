#:project ../src/Xiangqi.Core/Xiangqi.Core.csproj

// A match between two engines speaking UCI, refereed by the core's game record.
//
//   dotnet tools/uci-match.cs -- [--games N] [--parallel P] [--a "OPTION=VALUE,..."] [--b "OPTION=VALUE,..."]
//       [--time MS --inc MS | --go "go ..."] [--go-a "go ..."] [--go-b "go ..."] [--max-plies N]
//       [--opening-plies N] [--seed N] [--rules classic|standard] [--engine "COMMAND ARGS"]
//       [--engine-a "COMMAND ARGS"] [--engine-b "COMMAND ARGS"] [--log FILE]
//
// Each pair of games starts from the same opening, each engine playing red once: the openings of the
// book below in turn, or with --opening-plies N random openings of N plies. The referee plays every move on a game
// record: a move the record refuses loses the game, so does a clock that runs out (the runner keeps both clocks,
// from sending go to reading bestmove), a game the rules end is scored (both engines are told the rules), and one
// that reaches the move cap is a draw. --go-a and --go-b give one engine a go of its own (say a level against a
// fixed time). --engine-a and --engine-b start one side from a command of its own (say a build before a change
// against the build after it); both default to --engine. --parallel plays that many games at once. --log adds each game's moves to a file. Prints one line a game, the score table, and A's
// score with the Elo difference and its 95% interval.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Xiangqi.Core;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;
using Xiangqi.Core.Notation;

MatchSettings settings;
try
{
    settings = MatchSettings.Read(args);
}
catch (ArgumentException bad)
{
    Console.Error.WriteLine($"uci-match: {bad.Message}");
    return 2;
}

var engineA = new Side("A", settings.EngineA, settings.OptionsA, settings.GoA);
var engineB = new Side("B", settings.EngineB, settings.OptionsB, settings.GoB);
var random = new Random(settings.Seed);
Console.WriteLine(settings.EngineA == settings.EngineB ? $"engine: {settings.EngineA}" : $"engine A: {settings.EngineA}{Environment.NewLine}engine B: {settings.EngineB}");
Console.WriteLine($"A: {Describe(engineA)}   B: {Describe(engineB)}   "
    + (settings.TimeMs is { } t ? $"clock {t} ms + {settings.IncrementMs} ms a move" : string.Empty)
    + $"   {settings.Rules.Name} rules, move cap {settings.MaxPlies} plies, "
    + (settings.OpeningPlies is { } n ? $"openings of {n} random plies, seed {settings.Seed}" : $"the book's {Book.Openings.Length} openings"));

var openings = Enumerable.Range(0, (settings.Games + 1) / 2)
    .Select(pair => settings.OpeningPlies is { } plies ? RandomOpening(random, plies, settings.Rules) : [.. Book.Openings[pair % Book.Openings.Length].Split(' ')])
    .ToArray();
var scores = new double[settings.Games];
var print = new object();
try
{
    Parallel.For(0, settings.Games, new ParallelOptions { MaxDegreeOfParallelism = settings.Parallel }, game =>
    {
        var opening = openings[game / 2];
        var (red, black) = game % 2 == 0 ? (engineA, engineB) : (engineB, engineA);
        var played = new List<string>();
        var outcome = Play(settings, red, black, opening, played);
        lock (print)
        {
            if (settings.Log is { } log)
            {
                File.AppendAllText(log, $"game {game + 1}: red {red.Name} black {black.Name} {outcome.Text} ({outcome.Reason}): {string.Join(' ', played)}{Environment.NewLine}");
            }

            outcome.Count();
            scores[game] = outcome.Winner == engineA ? 1 : outcome.Winner is null ? 0.5 : 0;
            Console.WriteLine($"game {game + 1,3}: red {red.Name} black {black.Name}  opening {string.Join(' ', opening),-12} {outcome.Text,-8} {outcome.Plies,4} plies  {outcome.Reason}");
        }
    });
}
catch (AggregateException failure)
{
    // An engine that does not start, ends or stops answering ends the match with what went wrong, once.
    foreach (var message in failure.Flatten().InnerExceptions.Select(e => e.Message).Distinct())
    {
        Console.Error.WriteLine($"uci-match: {message}");
    }

    return 1;
}

Console.WriteLine();
Console.WriteLine($"{"engine",-40} {"games",5} {"wins",5} {"draws",5} {"losses",6} {"score",6} {"illegal",7} {"on time",7} {"least clock ms",14}");
foreach (var side in new[] { engineA, engineB })
{
    var least = side.LeastClock == long.MaxValue ? "-" : side.LeastClock.ToString(CultureInfo.InvariantCulture);
    Console.WriteLine($"{side.Name + " " + Describe(side),-40} {side.Wins + side.Draws + side.Losses,5} {side.Wins,5} {side.Draws,5} {side.Losses,6} "
        + $"{(side.Wins + (side.Draws / 2.0)).ToString("0.0", CultureInfo.InvariantCulture),6} {side.Illegal,7} {side.TimeLosses,7} {least,14}");
}

Console.WriteLine(Rating.Summary(scores));
return 0;

static string Describe(Side side) =>
    (side.Options.Count == 0 ? "(defaults)" : string.Join(",", side.Options.Select(o => $"{o.Name}={o.Value}"))) + (side.Go is { } go ? $" [{go}]" : string.Empty);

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

static GameOutcome Play(MatchSettings settings, Side red, Side black, List<string> opening, List<string> played)
{
    using var redEngine = new EngineProcess(red.Engine);
    using var blackEngine = new EngineProcess(black.Engine);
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
            return GameOutcome.Drawn(red, black, record.Moves.Count, record.Status.ReasonText);
        }

        if (record.IsOver)
        {
            var redWon = record.Result == GameResult.RedWon;
            return Score(redWon ? red : black, redWon ? black : red, record.Moves.Count, record.Status.ReasonText);
        }

        if (record.Moves.Count >= settings.MaxPlies)
        {
            return GameOutcome.Drawn(red, black, record.Moves.Count, "move cap");
        }

        var (mover, waiting, engine) = record.RedToMove ? (red, black, redEngine) : (black, red, blackEngine);
        engine.Send("position startpos" + (played.Count > 0 ? " moves " + string.Join(' ', played) : string.Empty));
        var go = mover.Go ?? (settings.TimeMs is null
            ? settings.Go
            : string.Create(CultureInfo.InvariantCulture, $"go wtime {redClock} btime {blackClock} winc {settings.IncrementMs} binc {settings.IncrementMs}"));
        var clock = Stopwatch.StartNew();
        engine.Send(go);
        var answer = engine.ReadUntil(l => l.StartsWith("bestmove", StringComparison.Ordinal))[^1];
        var spent = (long)clock.Elapsed.TotalMilliseconds;
        if (settings.TimeMs is not null && mover.Go is null)
        {
            ref var left = ref record.RedToMove ? ref redClock : ref blackClock;
            left -= spent;
            if (left < 0)
            {
                return Score(waiting, mover, record.Moves.Count, $"{mover.Name} lost on time ({left} ms)", () => mover.TimeLosses++);
            }

            var clockLeft = left;
            lock (mover)
            {
                mover.LeastClock = Math.Min(mover.LeastClock, clockLeft);
            }
            left += settings.IncrementMs;
        }

        var text = answer.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) ?? string.Empty;
        if (!Iccs.TryParse(text, out var move) || !record.TryMake(move.FromX, move.FromY, move.ToX, move.ToY, out _))
        {
            return Score(waiting, mover, record.Moves.Count, $"{mover.Name} played the illegal move '{text}'", () => mover.Illegal++);
        }

        played.Add(text);
    }
}

static GameOutcome Score(Side winner, Side loser, int plies, string reason, Action? fault = null) =>
    new($"{winner.Name} wins", plies, reason, winner, () =>
    {
        winner.Wins++;
        loser.Losses++;
        fault?.Invoke();
    });

/// <summary>A game's end; <see cref="Count"/> adds it to the sides' tallies (under the runner's lock).</summary>
internal sealed record GameOutcome(string Text, int Plies, string Reason, Side? Winner, Action Count)
{
    public static GameOutcome Drawn(Side red, Side black, int plies, string reason) => new("draw", plies, reason, null, () =>
    {
        red.Draws++;
        black.Draws++;
    });
}

internal sealed class Side(string name, string engine, IReadOnlyList<(string Name, string Value)> options, string? go)
{
    public string Name { get; } = name;

    /// <summary>The command that starts this side's engine.</summary>
    public string Engine { get; } = engine;

    public IReadOnlyList<(string Name, string Value)> Options { get; } = options;

    /// <summary>The go this engine is always sent, in place of the match's; its clock is then not kept.</summary>
    public string? Go { get; } = go;

    public int Wins { get; set; }

    public int Draws { get; set; }

    public int Losses { get; set; }

    public int Illegal { get; set; }

    public int TimeLosses { get; set; }

    public long LeastClock { get; set; } = long.MaxValue;
}

/// <summary>
/// A's score over the games and the Elo difference it stands for, with a 95% interval: Wilson's interval of the
/// score, which stays honest when every game went one way (a spread of zero would claim certainty); with draws
/// it is a little wider than it need be. A score of 100% or 0% has no finite Elo, only the interval's bound.
/// </summary>
internal static class Rating
{
    private const double Z = 1.96;

    public static string Summary(IReadOnlyList<double> scores)
    {
        var n = scores.Count;
        var mean = scores.Average();
        var centre = (mean + (Z * Z / (2 * n))) / (1 + (Z * Z / n));
        var half = Z * Math.Sqrt((mean * (1 - mean) / n) + (Z * Z / (4.0 * n * n))) / (1 + (Z * Z / n));
        var (low, high) = (Text(Elo(centre - half)), Text(Elo(centre + half)));
        var elo = mean >= 1 ? $"Elo above {low}" : mean <= 0 ? $"Elo below {high}" : $"Elo {Text(Elo(mean))}";
        return string.Create(CultureInfo.InvariantCulture, $"A scores {mean * 100:F1}% over {n} games: {elo} (95%: {low} to {high})");
    }

    private static string Text(double elo) =>
        double.IsInfinity(elo) ? (elo > 0 ? "+inf" : "-inf") : elo.ToString("+0;-0;0", CultureInfo.InvariantCulture);

    // A bound of 0 or 1 computed in floating point lands a hair inside: it still means no finite rating.
    private const double Certain = 1e-9;

    private static double Elo(double score) =>
        score >= 1 - Certain ? double.PositiveInfinity : score <= Certain ? double.NegativeInfinity : -400 * Math.Log10((1 / score) - 1);
}

/// <summary>Short openings of the common systems (central cannon, elephant, horse, pawn and palcorner openings and their answers), in ICCS.</summary>
internal static class Book
{
    public static readonly string[] Openings =
    [
        "h2e2 h9g7", "h2e2 b9c7", "h2e2 h7e7", "h2e2 b7e7", "c3c4 g6g5", "c3c4 h7e7", "g3g4 c6c5", "b2e2 h9g7",
        "c0e2 h7e7", "b0c2 b9c7", "h2e2 h9g7 h0g2 i9h9", "b2d2 b9c7", "h2f2 h9g7", "g0e2 c6c5", "h0g2 h9g7", "c3c4 b9c7",
        "h2e2 h9g7 h0g2 g6g5", "b2e2 b9c7 b0c2 a9b9", "c3c4 c6c5", "h2e2 c6c5", "g3g4 h7e7", "h0g2 c6c5", "b2f2 h9g7", "c0e2 b9c7",
    ];
}

internal sealed record MatchSettings(
    string EngineA,
    string EngineB,
    int Games,
    IReadOnlyList<(string Name, string Value)> OptionsA,
    IReadOnlyList<(string Name, string Value)> OptionsB,
    long? TimeMs,
    long IncrementMs,
    string Go,
    string? GoA,
    string? GoB,
    int MaxPlies,
    int? OpeningPlies,
    int Parallel,
    int Seed,
    RuleSet Rules,
    string? Log)
{
    public static MatchSettings Read(string[] args)
    {
        string[] known = ["engine", "engine-a", "engine-b", "games", "a", "b", "time", "inc", "go", "go-a", "go-b", "max-plies", "opening-plies", "parallel", "seed", "rules", "log"];
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || !known.Contains(args[i][2..]))
            {
                throw new ArgumentException($"expected one of the options --{string.Join(", --", known)}, not '{args[i]}'");
            }

            if (i + 1 == args.Length)
            {
                throw new ArgumentException($"{args[i]} needs a value");
            }

            values[args[i][2..]] = args[i + 1];
        }

        string Text(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;
        int Whole(string key, int fallback) =>
            !values.TryGetValue(key, out var text) ? fallback
            : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var whole) ? whole
            : throw new ArgumentException($"--{key} takes a whole number, not '{text}'");
        static IReadOnlyList<(string, string)> Options(string text) =>
            [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(o => o.Split('=', 2)).Select(p => (p[0], p.Length > 1 ? p[1] : string.Empty))];

        var root = Path.GetFullPath(Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? "tools", ".."));
        var engine = Text("engine", $"dotnet {Path.Combine(root, "src/Xiangqi/bin/Release/net10.0/xiangqi.dll")} uci");
        return new MatchSettings(
            Text("engine-a", engine),
            Text("engine-b", engine),
            Whole("games", 10),
            Options(Text("a", string.Empty)),
            Options(Text("b", string.Empty)),
            values.ContainsKey("time") ? Whole("time", 0) : null,
            Whole("inc", 0),
            Text("go", "go depth 64"),
            values.GetValueOrDefault("go-a"),
            values.GetValueOrDefault("go-b"),
            Whole("max-plies", 200),
            values.ContainsKey("opening-plies") ? Whole("opening-plies", 2) : null,
            Whole("parallel", 1),
            Whole("seed", 1),
            RuleSet.Named(Text("rules", "classic")) ?? throw new ArgumentException("--rules takes classic or standard"),
            values.GetValueOrDefault("log"));
    }
}

/// <summary>One engine process, its output read line by line on a thread of its own.</summary>
internal sealed class EngineProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);
    private readonly Process process;
    private readonly BlockingCollection<string> lines = [];
    private readonly string command;

    public EngineProcess(string command)
    {
        this.command = command;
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

        throw new TimeoutException($"the engine stopped answering: {string.Join(" | ", read.TakeLast(5))} (engine: {command})");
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
