/*
 * Runs the tool named by the first argument and returns its result as the process exit code. A
 * missing or unknown verb prints the usage and exits with 2, as do the caught exceptions after
 * their message.
 */
using System.Globalization;
using StrongTune;

// Tuning of the strong search's evaluation weights; see tools/README.md.
var verb = args.Length > 0 ? args[0] : "";
try
{
    // The slice drops the verb, so versus and texel find their file at index 0.
    return verb switch
    {
        "tune" => Tuner.Run(args[1..]),
        "versus" => Tuner.Versus(args[1..]),
        "selfplay" => SelfPlay.Run(args[1..]),
        "texel" => Texel.Run(args[1..]),
        _ => Usage(),
    };
}
catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException or IOException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return Usage();
}

static int Usage()
{
    Console.Error.WriteLine("usage: StrongTune tune [--iterations N] [--nodes N] [--parallel P] [--seed S]");
    Console.Error.WriteLine("       StrongTune versus FILE [--pairs N] [--nodes N] [--parallel P] [--seed S]");
    Console.Error.WriteLine("       StrongTune selfplay --out FILE [--games N] [--nodes N] [--opening-plies N] [--parallel P] [--seed S]");
    Console.Error.WriteLine("       StrongTune texel POSITIONS [--parallel P] [--step S] [--passes N] [--pull X] [--positional] [--fixed A,B] [--from FILE] [--limit N] [--out FILE]");
    Console.Error.WriteLine("FILE: lines 'Name = value', as tune prints them, that change the default weights");
    return 2;
}

internal static class Options
{
    public static string? Value(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        // A name in last place has no value and counts as absent.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Text that is not an integer throws FormatException, which the top-level catch reports; only
    /// an absent value gives the fallback.
    /// </summary>
    public static int Number(string[] args, string name, int fallback) =>
        Value(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
