/*
 * Hands the arguments after the first to the runner that the first one names, and exits with that
 * runner's return value. A missing or unknown verb, or one of the caught exceptions, prints the
 * usage on standard error and exits with 2.
 */
using System.Globalization;
using StrongMatch;

// The strong search's match runner, speed figures and self-play tuner; see tools/README.md.
var verb = args.Length > 0 ? args[0] : "";
try
{
    return verb switch
    {
        "match" => Match.Run(args[1..]),
        "speed" => Speed.Run(args[1..]),
        "tune" => Tuner.Run(args[1..]),
        _ => Usage(),
    };
}
catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return Usage();
}

static int Usage()
{
    Console.Error.WriteLine("usage: StrongMatch match PLAYER PLAYER [--games N] [--parallel P]");
    Console.Error.WriteLine("       StrongMatch speed [--time MS] [--threads 1,4,8]");
    Console.Error.WriteLine("       StrongMatch tune [--iterations N] [--nodes N] [--parallel P] [--seed S]");
    Console.Error.WriteLine("PLAYER: strong:MS[:THREADS] | nodes:N | level:N");
    return 2;
}

internal static class Options
{
    public static string? Value(string[] args, string name)
    {
        // The first occurrence counts; a flag that is absent or stands last gives null.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// A value that is not a number throws FormatException instead of giving the fallback.
    /// </summary>
    public static int Number(string[] args, string name, int fallback) =>
        Value(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
