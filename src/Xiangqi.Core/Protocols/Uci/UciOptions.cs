using System.Globalization;

namespace Xiangqi.Core.Protocols.Uci;

/// <summary>
/// The engine's options: <c>Level</c> (0 for none, else the game's fixed-depth level 1 to 7), <c>Rules</c>
/// (standard or classic), <c>Threads</c>, <c>Hash</c> in MB, <c>MultiPV</c> (the strong search's best lines told
/// at each depth, 1 to 10) and <c>UCI_Variant</c> (xiangqi only); and the
/// older protocol's <c>usemillisec</c>. GUIs and match runners play by the tournament rules on one thread
/// unless they say otherwise, so those are the defaults: the game's own rules and more threads on request. Names are matched without regard to case; a value out of range or
/// of the wrong kind leaves the option as it was and is told in words.
/// </summary>
public sealed class UciOptions
{
    public const int MaxLevel = 7;
    public const int MaxThreads = 16;
    public const int MinHash = 1;
    public const int MaxHash = 1024;

    /// <summary>The most best lines the strong search tells at once.</summary>
    public const int MaxMultiPv = Strong.StrongLimits.MaxLines;

    /// <summary>The default table: 32 MB, the size the game's own search has.</summary>
    public const int DefaultHash = 32;

    /// <summary>One thread, as match runners expect of an engine that is not told otherwise.</summary>
    public const int DefaultThreads = 1;

    /// <summary>The tournament rules, as GUIs play xiangqi.</summary>
    public const string DefaultRules = "standard";

    /// <summary>0 for no level: the search then deepens within the limits of each <c>go</c>.</summary>
    public int Level { get; private set; }

    public string Rules { get; private set; } = DefaultRules;

    public int Threads { get; private set; } = DefaultThreads;

    public int Hash { get; private set; } = DefaultHash;

    /// <summary>The best lines the strong search tells at each depth; 1, the default, is one line as before.</summary>
    public int MultiPv { get; private set; } = 1;

    /// <summary>Whether the older protocol's times are in milliseconds rather than seconds.</summary>
    public bool Milliseconds { get; private set; }

    /// <summary>The option lines of the handshake, in the form of the protocol spoken.</summary>
    public IEnumerable<string> Describe(bool olderProtocol)
    {
        if (olderProtocol)
        {
            yield return $"option Level type spin min 0 max {MaxLevel} default 0";
            yield return $"option Rules type combo var classic var standard default {DefaultRules}";
            yield return $"option Threads type spin min 1 max {MaxThreads} default {DefaultThreads}";
            yield return $"option Hash type spin min {MinHash} max {MaxHash} default {DefaultHash}";
            yield return "option usemillisec type check default false";
            yield break;
        }

        yield return $"option name Level type spin default 0 min 0 max {MaxLevel}";
        yield return $"option name Rules type combo default {DefaultRules} var classic var standard";
        yield return $"option name Threads type spin default {DefaultThreads} min 1 max {MaxThreads}";
        yield return $"option name Hash type spin default {DefaultHash} min {MinHash} max {MaxHash}";
        yield return $"option name MultiPV type spin default 1 min 1 max {MaxMultiPv}";
        yield return "option name UCI_Variant type combo default xiangqi var xiangqi";
    }

    /// <summary>Sets option <paramref name="name"/> to <paramref name="value"/>; the text to tell when it was refused, else none.</summary>
    public string? Set(string name, string? value)
    {
        var text = value?.Trim() ?? string.Empty;
        switch (name.Trim().ToLowerInvariant())
        {
            case "level":
                return SetWhole(name, text, 0, MaxLevel, v => Level = v);
            case "threads":
                return SetWhole(name, text, 1, MaxThreads, v => Threads = v);
            case "hash" or "hashsize":
                return SetWhole(name, text, MinHash, MaxHash, v => Hash = v);
            case "multipv":
                return SetWhole(name, text, 1, MaxMultiPv, v => MultiPv = v);
            case "rules":
                if (text.Equals("classic", StringComparison.OrdinalIgnoreCase) || text.Equals("standard", StringComparison.OrdinalIgnoreCase))
                {
                    Rules = text.ToLowerInvariant();
                    return null;
                }

                return $"Rules takes classic or standard, not '{Cut(text)}'";
            case "uci_variant":
                return text.Equals("xiangqi", StringComparison.OrdinalIgnoreCase) ? null : $"UCI_Variant takes xiangqi only, not '{Cut(text)}'";
            case "usemillisec":
                if (bool.TryParse(text, out var on))
                {
                    Milliseconds = on;
                    return null;
                }

                return $"usemillisec takes true or false, not '{Cut(text)}'";
            default:
                return $"unknown option '{Cut(name)}' ignored";
        }
    }

    private static string? SetWhole(string name, string text, int min, int max, Action<int> set)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
        {
            set(v);
            return null;
        }

        return $"{name} takes a whole number from {min} to {max}, not '{Cut(text)}'; it stays as it was";
    }

    private static string Cut(string text) => Boards.EchoedText.Cut(text);
}
