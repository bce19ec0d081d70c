/*
 * Maps the words of the command line to the code that answers each verb. AnalysisCommands.Run
 * first asks IsKnown and then calls Run, which builds the command tree around the given writers,
 * parses the words, turns parser errors into UsageException and otherwise invokes the chosen
 * verb's action. Each verb has a builder that declares its arguments and options and an action
 * that converts them, mostly through FenWords and RulesOf, before calling the working class.
 * Options are mostly declared as optional text with loose arity, so that missing or malformed
 * values reach the action and its own messages. The action's return value becomes the exit code.
 */
using System.CommandLine;
using System.CommandLine.Help;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Protocols.Uci;
using Xiangqi.Core.RuleSets;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>
/// The verbs of the command line as System.CommandLine commands: each has its own <c>--help</c>,
/// and every error, the parser's own included, is one line "error: ...; usage: ..." on standard
/// error with exit code 2. Values are checked by the verbs themselves, so that each message names
/// the value and its range in the words of the verb.
/// </summary>
internal static class CommandLineVerbs
{
    public const string MovesUsage = "usage: xiangqi moves FEN";
    public const string PerftUsage = "usage: xiangqi perft FEN DEPTH";
    public const string EvalUsage = "usage: xiangqi eval FEN";
    public const string SearchUsage = "usage: xiangqi search FEN --level N";
    /// <summary>
    /// Bench has three ways to run, each with its own usage line. Only this one is in Usages, so it
    /// is also what a parser error of bench shows; the other two are named by the checks in the
    /// action.
    /// </summary>
    public const string BenchUsage = "usage: xiangqi bench [--levels 1-4 | --levels 1,2,5] [--middle-games] [--fast-only]";
    public const string BenchPerftUsage = "usage: xiangqi bench --perft [DEPTH]";
    public const string BenchStrongUsage = "usage: xiangqi bench --strong [MS] [--threads 1,4,16]";
    public const string StatusUsage = "usage: xiangqi status [--rules classic|standard] FEN [MOVE ...]";
    public const string UciUsage = "usage: xiangqi uci";

    /// <summary>
    /// Shown in the help of the verbs that use FenArgument; perft and status describe their own
    /// word order and point to moves --help for the rest.
    /// </summary>
    private const string FenHelp = "the position in xiangqi FEN, as one quoted argument (\"<board> w - - 0 1\"), or spread over"
        + " several arguments when nothing follows it. Every verb takes only positions a game can be played from: no more pieces"
        + " of a kind than a set has (one general, two advisors, elephants, horses, chariots and cannons, five soldiers a side),"
        + " and each general in its palace, where the rules look for it; any other is refused with the reason";

    private static readonly ParserConfiguration Parsing = new()
    {
        // "@file" stays a plain word: the command line never reads files it is not asked to.
        ResponseFileTokenReplacer = null,
    };

    /// <summary>
    /// Decides which verbs exist, and must be kept in step with Build: a command added there but
    /// missing here is refused as unknown before it is parsed, and a name only here passes IsKnown
    /// but has no command to run. Keys are compared with their case, so "Moves" is no verb.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> Usages = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["moves"] = MovesUsage,
        ["perft"] = PerftUsage,
        ["eval"] = EvalUsage,
        ["search"] = SearchUsage,
        ["bench"] = BenchUsage,
        ["status"] = StatusUsage,
        ["notation"] = NotationCommand.Usage,
        ["analyse"] = AnalyseCommand.Usage,
        ["uci"] = UciUsage,
        ["bot"] = BotCommand.Usage,
    };

    public static bool IsKnown(string verb) => Usages.ContainsKey(verb);

    /// <summary>The verbs' names.</summary>
    public static IEnumerable<string> Names => Usages.Keys;

    /// <summary>Parses and runs <paramref name="args"/>, whose first word is one of the verbs.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Built anew for each call, because the actions capture the writers they print to.
        var root = Build(stdout, stderr);
        var parsed = root.Parse(args, Parsing);
        var verb = args[0];
        // A request for help wins over errors, so a verb with --help prints its help even when
        // other words on the line are wrong. Without this check, an error has to be thrown here,
        // before Invoke, to keep to the one-line form.
        if (parsed.Action is not HelpAction && parsed.Errors.Count > 0)
        {
            throw new UsageException(ParseErrorText(verb, parsed));
        }

        return parsed.Invoke(new InvocationConfiguration
        {
            Output = stdout,
            Error = stderr,
            // The verbs' own errors are caught and told by the caller, in one line.
            EnableDefaultExceptionHandler = false,
        });
    }

    /// <summary>
    /// The root is a plain Command rather than a RootCommand, so it has only what is added here:
    /// the help option, which also serves the verbs below it, and no version option.
    /// </summary>
    private static Command Build(TextWriter stdout, TextWriter stderr)
    {
        // Named as the executable is installed, whatever process runs it (dotnet, a test host).
        var root = new Command("xiangqi", "the game in a window, or its analysis verbs on the command line") { new HelpOption() };
        root.Add(Moves(stdout));
        root.Add(Perft(stdout));
        root.Add(Eval(stdout));
        root.Add(Search(stdout));
        root.Add(Bench(stdout));
        root.Add(Status(stdout));
        root.Add(NotationCommand.Build(stdout));
        // Analyse alone is given standard error, for its progress bar and closing counts; the
        // others print only results and leave errors to the caller.
        root.Add(AnalyseCommand.Build(stdout, stderr));
        root.Add(Uci(stdout));
        root.Add(BotCommand.Build(stdout));
        return root;
    }

    private static Command Moves(TextWriter stdout)
    {
        var fen = FenArgument();
        var rules = RulesOption();
        var command = new Command("moves", "Prints the generated moves of the side to move, in ICCS (b2e2), in generation order, on one line;"
            + " under the standard rules only the legal ones.")
        {
            fen,
            rules,
        };
        // The FEN words are handed on with two texts: the whole message for when there are none,
        // and the usage line for other complaints. The same pairing is used by the other verbs.
        command.SetAction(result => AnalysisCommands.ListMoves(
            FenWords.WholeLine(result.GetValue(fen), "moves needs a FEN; " + MovesUsage, MovesUsage),
            RulesOf(result, rules, MovesUsage),
            stdout));
        return command;
    }

    private static Command Perft(TextWriter stdout)
    {
        var fen = new Argument<string[]>("FEN")
        {
            Description = "the position (see moves --help); spread over several arguments it must be the board alone,"
                + " the board and the side, or all six fields, so that it is clear where it ends",
            Arity = ArgumentArity.ZeroOrMore,
        };
        // Declared so that the help shows DEPTH after FEN, although FEN takes any number of words
        // and so swallows the depth as well.
        var depth = new Argument<string?>("DEPTH") { Description = $"the depth in plies, 0 to {AnalysisCommands.MaxPerftDepth}", Arity = ArgumentArity.ZeroOrOne };
        var rules = RulesOption();
        var command = new Command("perft", "Counts the leaves of the move tree: each root move's count as soon as it is done, then the total."
            + " The root moves are counted in parallel, on every processor. Under the standard rules only legal moves are"
            + " counted and a mated or stalemated side has no leaves below it. " + AnalysisCommands.PerftCost)
        {
            fen,
            depth,
            rules,
        };
        command.SetAction(result =>
        {
            // The parser gives every word to FEN; where the FEN ends is for the verb to tell.
            string[] words = [.. result.GetValue(fen) ?? [], .. result.GetValue(depth) is { } last ? [last] : Array.Empty<string>()];
            // The words are back in their typed order, so a quoted FEN followed by 4 splits into
            // that FEN and "4". The depth stays text here, since CountLeaves checks it and names
            // its range.
            var (position, depthText) = FenWords.BeforeOneMore(words, "perft needs a FEN and a depth; " + PerftUsage, PerftUsage);
            return AnalysisCommands.CountLeaves(position, depthText, RulesOf(result, rules, PerftUsage), stdout);
        });
        return command;
    }

    /// <summary>
    /// Takes no --rules: the static evaluation is asked for the position alone.
    /// </summary>
    private static Command Eval(TextWriter stdout)
    {
        var fen = FenArgument();
        var command = new Command("eval", "Prints the computer's static evaluation of the position for the side to move.") { fen };
        command.SetAction(result => SearchCommands.Evaluate(FenWords.WholeLine(result.GetValue(fen), "eval needs a FEN; " + EvalUsage, EvalUsage), stdout));
        return command;
    }

    /// <summary>
    /// One verb for two searches: the strong one when any of its options is asked for, otherwise
    /// the game's own, which needs --level.
    /// </summary>
    private static Command Search(TextWriter stdout)
    {
        var fen = FenArgument();
        // The value may be missing as far as the parser is concerned, so that a bare --level gets
        // the message with the range below.
        var level = new Option<string?>("--level")
        {
            Description = $"the computer's level, {SearchCommands.MinLevel} to {SearchCommands.MaxLevel}: the plies searched",
            HelpName = "N",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var rules = RulesOption();
        // Holds the strong search's options. The same object must add them to the command before
        // parsing and read them in the action, since a result is looked up by the option instance.
        var strong = StrongSearchOptions.Create();
        var command = new Command("search", "Runs the game's search (--level) or the strong search (--movetime or --depth, one of them) for the side to move and prints"
            + " bestmove, score (or mate N), nodes and time in ms."
            + " The strong search also refuses a position where the side to move could take the other general."
            + " Under the standard rules it plays only legal moves and a mated or stalemated side has no move (score -19990 at a level)."
            + " The strong search always plays the standard rules.")
        {
            fen,
            level,
            rules,
        };
        strong.AddTo(command);
        command.SetAction(result =>
        {
            // A word that matches no option is a plain word to the parser and lands in FEN, which
            // takes any number. Rejecting it first keeps a mistyped option from being reported as
            // a missing level or a bad FEN.
            FenWords.RejectOptions(result.GetValue(fen), SearchUsage);
            if (strong.IsAsked(result))
            {
                // The level option goes along so that the strong search can see whether it was
                // given too. Rules are null when not given: RulesOf would answer classic, and the
                // strong search could no longer tell a default from a classic the user asked for.
                return strong.Run(result, level, result.GetResult(rules) is null ? null : RulesOf(result, rules, SearchUsage), FenWords.WholeLine(result.GetValue(fen), "search needs a FEN; " + SearchUsage, SearchUsage), stdout);
            }

            // The option is absent altogether; a --level without a number passes this test and is
            // caught by the null check on its value.
            if (result.GetResult(level) is null)
            {
                throw new UsageException($"search needs --level N, N from {SearchCommands.MinLevel} to {SearchCommands.MaxLevel}; {SearchUsage}");
            }

            var text = result.GetValue(level) ?? throw new UsageException(
                $"--level needs a number from {SearchCommands.MinLevel} to {SearchCommands.MaxLevel}; {SearchUsage}");
            // Parsed before the FEN, so when both are wrong the level is the one reported.
            var levelValue = SearchCommands.ParseLevel(text);
            var position = FenWords.WholeLine(result.GetValue(fen), "search needs a FEN; " + SearchUsage, SearchUsage);
            return SearchCommands.Search(position, levelValue, RulesOf(result, rules, SearchUsage), stdout);
        });
        return command;
    }

    /// <summary>
    /// Chooses among three benchmarks by presence of options: --strong is looked at first, then
    /// --perft, and the levels are what remains. Each refuses the options that it would otherwise
    /// ignore.
    /// </summary>
    private static Command Bench(TextWriter stdout)
    {
        var levels = new Option<string?>("--levels")
        {
            Description = "the levels to search: a range like 1-4 or a list like 1,2,5 (default " + SearchCommands.DefaultBenchLevels + ")",
            HelpName = "LEVELS",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var middleGames = new Option<bool>("--middle-games") { Description = "search eight middle games instead of the bench positions" };
        var fastOnly = new Option<bool>("--fast-only") { Description = "leave out the plain search (it is left out above level 5 anyway)" };
        var rules = RulesOption();
        var perft = new Option<string?>("--perft")
        {
            Description = $"instead of searching, count perft from the start position to DEPTH (default {SearchCommands.DefaultBenchPerftDepth},"
                + " 1 to 6) under each rule set in turn, on one processor, and print leaves, time and leaves per second;"
                + " takes no other option",
            HelpName = "DEPTH",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var strong = new Option<string?>("--strong")
        {
            Description = $"instead of the levels, the strong search for MS ms (default {StrongBench.DefaultMilliseconds}) on the start position and the"
                + " eight middle games, with each thread count of --threads: depth, score, nodes and nodes per second; takes only --threads",
            HelpName = "MS",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var threads = new Option<string?>("--threads")
        {
            Description = "with --strong, the thread counts to search with, e.g. 1,4,16 (default 1, 4 and every processor)",
            HelpName = "LIST",
        };
        var command = new Command("bench", "Searches fixed positions at each level with the plain search and the fast one and prints"
            + " moves, scores, nodes and times; exits with 1 when the two differ. With --perft it times move generation instead,"
            + " with --strong the strong search.")
        {
            levels,
            middleGames,
            fastOnly,
            rules,
            perft,
            strong,
            threads,
        };
        command.SetAction(result =>
        {
            if (result.GetResult(strong) is not null)
            {
                // The two flags are asked by value and the others by presence, so a flag
                // explicitly set to false counts as not given.
                if (result.GetResult(levels) is not null || result.GetValue(middleGames) || result.GetValue(fastOnly) || result.GetResult(rules) is not null
                    || result.GetResult(perft) is not null)
                {
                    throw new UsageException($"bench --strong takes only --threads; {BenchStrongUsage}");
                }

                // A bare --strong has a result but no value and takes the default time; --strong
                // 500 is parsed and checked.
                var ms = result.GetValue(strong) is { } msText ? StrongBench.ParseMilliseconds(msText, BenchStrongUsage) : StrongBench.DefaultMilliseconds;
                var counts = result.GetResult(threads) is null
                    ? StrongBench.DefaultThreads
                    : StrongBench.ParseThreads(result.GetValue(threads) ?? string.Empty, BenchStrongUsage);
                return StrongBench.Run(ms, counts, stdout);
            }

            // Reached only without --strong, so --threads would have no effect; this also catches
            // it beside --perft, which is why the check below does not list it.
            if (result.GetResult(threads) is not null)
            {
                throw new UsageException($"--threads goes with --strong; {BenchStrongUsage}");
            }

            if (result.GetResult(perft) is not null)
            {
                // --rules is refused as well, because this count runs under each rule set in turn
                // and a choice would be ignored.
                if (result.GetResult(levels) is not null || result.GetValue(middleGames) || result.GetValue(fastOnly) || result.GetResult(rules) is not null)
                {
                    throw new UsageException($"bench --perft counts under both rule sets and takes no other option; {BenchPerftUsage}");
                }

                var depthText = result.GetValue(perft);
                return SearchCommands.BenchPerft(depthText is null ? SearchCommands.DefaultBenchPerftDepth : SearchCommands.ParseBenchPerftDepth(depthText), stdout);
            }

            // Three cases: no --levels takes the default text, --levels 1,2 takes its own, and a
            // bare --levels throws. The default goes through ParseLevels like typed text, so it
            // must stay in a form that ParseLevels reads.
            var chosen = result.GetResult(levels) is null
                ? SearchCommands.DefaultBenchLevels
                : result.GetValue(levels) ?? throw new UsageException($"--levels needs a range or a list of levels; {BenchUsage}");
            return SearchCommands.Bench(
                SearchCommands.ParseLevels(chosen), result.GetValue(middleGames), result.GetValue(fastOnly), RulesOf(result, rules, BenchUsage), stdout);
        });
        return command;
    }

    private static Command Status(TextWriter stdout)
    {
        // One argument holds both the FEN and the moves, as the parser cannot know how many words
        // the FEN takes; the action splits them.
        var words = new Argument<string[]>("FEN")
        {
            Description = "the position (see moves --help) followed by the moves played from it, in ICCS (b2e2); a FEN spread"
                + " over several arguments ends before the first word that is not one of its fields",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var rules = RulesOption();
        var command = new Command("status", "Plays the moves from the position and prints how the game stands, as a PGN result token and the"
            + " reason: * ongoing, * check, 1-0 or 0-1 checkmate, stalemate, perpetual check or perpetual chase, 1/2-1/2 repetition"
            + " or sixty moves, and under the classic rules 1-0 or 0-1 general captured. A malformed or illegal move is an error"
            + " naming it.")
        {
            words,
            rules,
        };
        command.SetAction(result =>
        {
            // With a quoted FEN, then b2e2, the position is the first word and the moves are the
            // rest. No moves is allowed and gives the standing of the position itself.
            var (position, moves) = FenWords.BeforeMoves(result.GetValue(words), "status needs a FEN; " + StatusUsage, StatusUsage);
            return StatusCommand.Run(position, moves, RulesOf(result, rules, StatusUsage), stdout);
        });
        return command;
    }

    /// <summary>
    /// Declares neither arguments nor options, so any further word is an unmatched token and is
    /// refused before the engine starts.
    /// </summary>
    private static Command Uci(TextWriter stdout)
    {
        var command = new Command("uci", "Runs the computer opponent as an engine for xiangqi GUIs and match runners: the UCI protocol"
            + " (and the older UCCI's entry) on standard input and output, until quit or the end of the input."
            + " Options: Level (0 = deepen within the go's limits, 1-7 = the game's levels), Rules (classic or standard), Threads, Hash (MB), MultiPV (the strong search's best lines, 1-10), UCI_Variant (xiangqi).");
        command.SetAction(_ =>
        {
            // Input comes straight from the console, as only writers are passed down to the verbs.
            // Run blocks for the whole session, and the exit code is then 0.
            new UciEngine(Console.In, stdout).Run();
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Makes a new option for each command. The action must look up its result with the same
    /// instance that was added to its command; another one from here would look as if it had not
    /// been given.
    /// </summary>
    private static Option<string?> RulesOption() => new("--rules")
    {
        Description = "the rules: classic (the default, the game's own: a move may leave its general attacked and the game ends"
            + " when a general is taken) or standard (legal moves only; checkmate, stalemate, repetition, perpetual check and"
            + " chase, and sixty moves without a capture end the game)",
        HelpName = "classic|standard",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>The rule set named by <paramref name="option"/>; the game's own when it is not given.</summary>
    private static RuleSet RulesOf(ParseResult result, Option<string?> option, string usage)
    {
        // Absent and empty are different cases: no --rules means classic, while --rules without a
        // name is an error and must not fall back silently.
        if (result.GetResult(option) is null)
        {
            return RuleSet.Classic;
        }

        var name = result.GetValue(option) ?? throw new UsageException($"--rules needs classic or standard; {usage}");
        // Named gives null for a name it does not know, which becomes an error that echoes the
        // name.
        return RuleSet.Named(name) ?? throw new UsageException($"rules '{EchoedText.Cut(name)}' are unknown, expected classic or standard");
    }

    /// <summary>
    /// Accepts zero words, one quoted FEN or its fields as separate words; whether they make up a
    /// position is left to the verb, so that even an empty call gets its message.
    /// </summary>
    private static Argument<string[]> FenArgument() => new("FEN") { Description = FenHelp, Arity = ArgumentArity.ZeroOrMore };

    /// <summary>The parser's error in the verb's words: what was not understood, and the verb's usage.</summary>
    private static string ParseErrorText(string verb, ParseResult parsed)
    {
        // The lookup needs a verb that IsKnown has accepted; any other would throw
        // KeyNotFoundException instead of giving a message.
        var usage = Usages[verb];
        // Bench takes no positional words, so whatever its parser error was, the answer is the
        // list of its options.
        if (verb == "bench")
        {
            return $"bench takes only --levels, --middle-games, --fast-only, --rules, --perft, --strong and --threads; {usage}";
        }

        // Names the first word that found no place: "uci now" gives "uci does not take 'now';
        // usage: xiangqi uci". Looked at before the parser's own errors, whose wording would be
        // used otherwise.
        if (parsed.UnmatchedTokens.Count > 0)
        {
            return $"{verb} does not take '{EchoedText.Cut(parsed.UnmatchedTokens[0])}'; {usage}";
        }

        // What is left are errors such as an option without its required value. The closing full
        // stop is cut because the usage follows after a semicolon, and only the first error is
        // told, to stay on one line.
        return $"{parsed.Errors[0].Message.TrimEnd('.')}; {usage}";
    }
}
