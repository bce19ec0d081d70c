using Xiangqi.Core.Boards;
using Xiangqi.Core.Computer;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Protocols.Uci;

/// <summary>
/// The computer opponent as an engine for other programs: reads the commands of the UCI protocol, as
/// xiangqi GUIs speak it, a line at a time from a reader, and answers on a writer, a flushed line at a
/// time. The older Chinese protocol's entry (<c>ucci</c>, <c>go time</c>, <c>banmoves</c>) is understood
/// too. Searches run on a worker thread (<see cref="UciSearch"/>), so <c>isready</c> and <c>stop</c>
/// are answered while it thinks; a command that changes what is searched (<c>position</c>, <c>setoption</c>, <c>go</c>,
/// <c>ucinewgame</c>, <c>banmoves</c>) lets a search under way end first, stopping an endless one, so that no
/// command is lost. The end of the input stops any search: whoever could read its answer has gone.
/// Nothing a program sends makes it throw or hang: what it does not understand is named in an
/// <c>info string</c> line and otherwise ignored, and a <c>position</c> it cannot take leaves the
/// position as it was.
/// </summary>
public sealed class UciEngine
{
    public const string EngineName = "Xiangqi 3D";
    public const string Author = "the Xiangqi 3D developers";

    private readonly TextReader input;
    private readonly UciOutput output;
    private readonly UciOptions options = new();
    private readonly UciSearch search;
    private GameRecord record;
    private List<(int FromX, int FromY, int ToX, int ToY)> banned = [];
    private bool olderProtocol;

    public UciEngine(TextReader input, TextWriter output)
    {
        this.input = input;
        this.output = new UciOutput(output);
        search = new UciSearch(this.output);
        record = new GameRecord(Rules);
    }

    /// <summary>Answers commands until <c>quit</c> or the end of the input; a search under way is then stopped, and its <c>bestmove</c> told.</summary>
    public void Run()
    {
        while (input.ReadLine() is { } line)
        {
            if (!Handle(line))
            {
                return;
            }
        }

        search.Stop();
    }

    /// <summary>
    /// Lets a bounded search under way end and waits for its <c>bestmove</c>, as a command that changes what is
    /// searched does; an endless one is stopped.
    /// </summary>
    public void AwaitSearch() => search.Finish();

    /// <summary>Carries out one line; false after <c>quit</c>.</summary>
    public bool Handle(string line)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            return true;
        }

        var rest = words.AsSpan(1).ToArray();
        switch (words[0])
        {
            case "uci":
                Handshake(older: false);
                break;
            case "ucci":
                Handshake(older: true);
                break;
            case "isready":
                search.Prepare(options.Level, options.Threads, options.Hash);
                output.Line("readyok");
                break;
            case "ucinewgame":
                search.Finish();
                search.NewGame();
                record = new GameRecord(Rules);
                banned = [];
                break;
            case "setoption":
                search.Finish();
                SetOption(rest);
                break;
            case "position":
                search.Finish();
                SetPosition(rest);
                break;
            case "banmoves":
                search.Finish();
                BanMoves(rest);
                break;
            case "go":
                Go(rest);
                break;
            case "stop":
                search.Stop();
                break;
            case "ponderhit":
                output.Info("ponderhit ignored: this engine does not ponder");
                break;
            case "quit":
                search.Stop();
                if (olderProtocol)
                {
                    output.Line("bye");
                }

                return false;
            default:
                output.Info($"unknown command '{EchoedText.Cut(words[0])}' ignored");
                break;
        }

        return true;
    }

    /// <summary>The rule set the <c>Rules</c> option names.</summary>
    private RuleSet Rules => RuleSet.Named(options.Rules) ?? RuleSet.Classic;

    private void Handshake(bool older)
    {
        olderProtocol = older;
        output.Line($"id name {EngineName}");
        output.Line($"id author {Author}");
        foreach (var option in options.Describe(older))
        {
            output.Line(option);
        }

        output.Line(older ? "ucciok" : "uciok");
    }

    /// <summary><c>setoption name N [value V]</c>, or the older <c>setoption N V</c>.</summary>
    private void SetOption(string[] words)
    {
        string name;
        string? value;
        if (words.Length > 0 && words[0] == "name")
        {
            var at = Array.IndexOf(words, "value");
            name = string.Join(' ', at < 0 ? words[1..] : words[1..at]);
            value = at < 0 ? null : string.Join(' ', words[(at + 1)..]);
        }
        else
        {
            name = words.Length > 0 ? words[0] : string.Empty;
            value = string.Join(' ', words.Skip(1));
        }

        if (name.Length == 0)
        {
            output.Info("setoption needs a name: setoption name Level value 3");
            return;
        }

        if (options.Set(name, value) is { } refused)
        {
            output.Info(refused);
            return;
        }

        if (name.Equals("Rules", StringComparison.OrdinalIgnoreCase) && record.Rules != Rules)
        {
            // The same moves from the same start under the new rules; where they are not all legal there, the position as it stands.
            var again = new GameRecord(record.StartPosition(), record.StartRedToMove, Rules, record.StartHalfMoveClock);
            record = again.TryPlay(record.Moves.Select(m => m.ToString())) < 0
                ? again
                : new GameRecord(record.Position(), record.RedToMove, Rules, Math.Min(record.HalfMoveClock, Fen.MaxHalfMoveClock));
        }
    }

    /// <summary>
    /// <c>position startpos|fen FEN [moves M...]</c>: the new position is built whole before it replaces the
    /// old one, so a malformed FEN or an illegal move leaves the position as it was.
    /// </summary>
    private void SetPosition(string[] words)
    {
        var movesAt = Array.IndexOf(words, "moves");
        var head = movesAt < 0 ? words : words[..movesAt];
        var moves = movesAt < 0 ? [] : words[(movesAt + 1)..];
        GameRecord next;
        if (head.Length == 1 && head[0] == "startpos")
        {
            next = new GameRecord(Rules);
        }
        else if (head.Length > 1 && head[0] == "fen")
        {
            try
            {
                next = GameRecord.FromPlayableFen(string.Join(' ', head[1..]), Rules);
            }
            catch (FormatException e)
            {
                output.Info($"position refused, it stays as it was: {e.Message}");
                return;
            }
        }
        else
        {
            output.Info("position needs startpos or fen FEN, then moves if any; the position stays as it was");
            return;
        }

        foreach (var text in moves)
        {
            if (!Iccs.TryParse(text, out var m) || !next.TryMake(m.FromX, m.FromY, m.ToX, m.ToY, out _))
            {
                output.Info($"illegal move '{EchoedText.Cut(text)}' refused; the position stays as it was");
                return;
            }
        }

        record = next;
        banned = [];
    }

    /// <summary><c>banmoves M...</c>: root moves the next searches leave out, until the next position.</summary>
    private void BanMoves(string[] words)
    {
        var list = new List<(int, int, int, int)>();
        foreach (var text in words)
        {
            if (!Iccs.TryParse(text, out var m))
            {
                output.Info($"banmoves: '{EchoedText.Cut(text)}' is not a move; no move is banned");
                return;
            }

            list.Add(m);
        }

        banned = list;
    }

    private void Go(string[] words)
    {
        var go = GoCommand.Parse(words, options.Milliseconds ? 1 : 1000);
        foreach (var refusal in go.Refused)
        {
            output.Info(refusal);
        }

        foreach (var word in go.Unknown)
        {
            output.Info($"go: '{EchoedText.Cut(word)}' ignored");
        }

        if (!go.Infinite && !go.IsBounded(record.RedToMove))
        {
            output.Info("go without a depth, nodes, time, mate or clock for the side to move: searching until stop");
        }

        if (search.IsRunning)
        {
            output.Info("go while searching: the search under way ends first");
            search.Finish();
        }

        search.Start(new UciSearch.Job(RecordCopy.Of(record), record.LegalMoves(), go, options.Level, options.Threads, options.Hash, banned) { Lines = options.MultiPv });
    }
}
