/*
 * Reads the options of the bot verb, checks them and runs the bots they describe until their games
 * are over. Build declares the options as text, and its action validates them from the addresses
 * through the clock to the rules before it fills a BotOptions and hands it to OnlineBot. Number
 * does the range check for each numeric option. Nothing connects before the options have passed,
 * and a bad one throws UsageException, which the caller of the verbs reports.
 */
using System.CommandLine;
using System.Globalization;
using Xiangqi.Core.Boards;
using Xiangqi.Core.Clocks;
using UsageException = Xiangqi.AnalysisCommands.UsageException;

namespace Xiangqi;

/// <summary>`xiangqi bot`: bots that play on an online server (see <see cref="OnlineBot"/>).</summary>
internal static class BotCommand
{
    public const string Usage = "usage: xiangqi bot --server URL[,URL...] [--bots N] [--games N] [--level N | --movetime MS] [--time-control TC] [--rules standard|classic] [--least-ms MS]";

    public static Command Build(TextWriter stdout)
    {
        var server = new Option<string?>("--server")
        {
            Description = "the server's play address, such as ws://localhost:27800/play; several servers of one cluster comma-separated,"
                + " the next tried when one goes down",
            HelpName = "URL[,URL...]",
        };
        var bots = new Option<string?>("--bots") { Description = "how many bots play at once, each its own player (default 1; 2 play each other)", HelpName = "N" };
        var games = new Option<string?>("--games") { Description = "how many games each bot plays, one after the other (default 1)", HelpName = "N" };
        var level = new Option<string?>("--level") { Description = "the game's level the bots think at, 1 to 7 (default 1)", HelpName = "N" };
        var moveTime = new Option<string?>("--movetime") { Description = "大师 in place of a level, thinking this many ms a move", HelpName = "MS" };
        var timeControl = new Option<string?>("--time-control") { Description = "the games' clock as a record's TimeControl tag: 600, 900+10, *60 (default 600)", HelpName = "TC" };
        var rules = new Option<string?>("--rules") { Description = "standard (the default) or classic", HelpName = "standard|classic" };
        var least = new Option<string?>("--least-ms") { Description = "the least time a bot takes for a move, its search included (default 200; a player's pace)", HelpName = "MS" };
        var command = new Command("bot", "Bots that register on an online server, seek games by quick match and play them with the game's own searches;"
            + " one line a game, and at the end the games, results, moves a second and each move's round trip through the server (median and 99th percentile).")
        {
            server, bots, games, level, moveTime, timeControl, rules, least,
        };
        command.SetAction(result =>
        {
            var addresses = (result.GetValue(server) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(text => Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "ws" or "wss"
                    ? uri
                    : throw new UsageException($"'{EchoedText.Cut(text)}' is no ws:// or wss:// address; {Usage}"))
                .ToArray();
            if (addresses.Length == 0)
            {
                throw new UsageException($"bot needs --server with a ws:// or wss:// address; {Usage}");
            }
            // Checked by presence, not value: BotOptions below would otherwise silently drop the
            // level in favour of the time.
            if (result.GetResult(level) is not null && result.GetResult(moveTime) is not null)
            {
                throw new UsageException($"bot takes --level or --movetime, not both; {Usage}");
            }

            var control = result.GetValue(timeControl) ?? "600";
            // The pattern refuses both a null, for a tag that cannot be read, and a control that
            // is read but has no clock. The tag's text, not the parsed control, goes on to the
            // bots.
            if (TimeControl.FromTag(control) is not { IsTimed: true })
            {
                throw new UsageException($"--time-control '{EchoedText.Cut(control)}' is no clock, expected such as 600 or 900+10; {Usage}");
            }

            // The default here is standard, while the other verbs' --rules falls back to classic.
            // The names are compared with their case, so "Standard" is refused.
            var rulesName = result.GetValue(rules) ?? "standard";
            if (rulesName is not ("standard" or "classic"))
            {
                throw new UsageException($"rules '{EchoedText.Cut(rulesName)}' are unknown, expected standard or classic; {Usage}");
            }

            // Level and move time exclude each other: without --movetime the level is set (1 if
            // not given) and the time is null; with --movetime 500 the level is null and the time
            // 500 ms.
            var options = new BotOptions(
                addresses,
                Number(result.GetValue(bots), "--bots", 1, 10_000, 1),
                Number(result.GetValue(games), "--games", 1, 100_000, 1),
                result.GetResult(moveTime) is null ? Number(result.GetValue(level), "--level", 1, 7, 1) : null,
                result.GetResult(moveTime) is null ? null : TimeSpan.FromMilliseconds(Number(result.GetValue(moveTime), "--movetime", 1, 600_000, 100)),
                control,
                rulesName)
            {
                // 0 is allowed and sets no least time, so a bot may answer as soon as its search
                // is done.
                LeastThinking = TimeSpan.FromMilliseconds(Number(result.GetValue(least), "--least-ms", 0, 60_000, 200)),
            };
            // The action is synchronous, so it blocks until the run ends and returns its result as
            // the exit code. No token is passed that could stop the run early.
            return new OnlineBot(options, stdout).RunAsync(CancellationToken.None).GetAwaiter().GetResult();
        });
        return command;
    }

    /// <summary>
    /// Reads a whole number within min and max, both included; a null text gives otherwise, which
    /// is not checked against the range.
    /// </summary>
    private static int Number(string? text, string option, int min, int max, int otherwise)
    {
        if (text is null)
        {
            return otherwise;
        }

        // NumberStyles.None takes digits alone, so "+5", "-5", " 5" and "1,000" are refused, and a
        // number too large for an int fails the parse and gets the same message.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new UsageException($"{option} needs a number from {min} to {max}; {Usage}");
    }
}
