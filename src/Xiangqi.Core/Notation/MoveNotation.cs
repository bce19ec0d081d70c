using System.Text;
using Xiangqi.Core.Boards;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Core.Notation;

/// <summary>
/// Move names as players write them, from a position and a move, and back.
/// <para>
/// Chinese: the piece (red 帅车马炮仕相兵, black 将车马炮士象卒), its file, 进 (forward), 退 (back) or 平 (along the
/// rank), and a number: red writes Chinese numerals and counts files from red's right (炮二平五),
/// black writes full-width digits and counts from black's right (马８进７). After 平, and after 进/退
/// of a horse, elephant or advisor, the number is the file arrived on; after 进/退 of a chariot,
/// cannon, soldier or general it is the ranks moved. Two like pieces on one file are told apart by
/// 前/后 in place of the file (前炮平五); three by 前/中/后; four or five soldiers by 一二三四五 counted
/// from the front (二兵平四). When a side has soldiers stacked on two files the file is kept and the
/// name dropped (前三平四). Advisors and elephants on one file need no place: one can only go
/// forward and the other only back.
/// </para>
/// <para>
/// WXF: the letters K A E H R C P, the file, + (forward), - (back) or . (along), and the number, in
/// ASCII digits for both sides (C2.5, H8+7). The place marker stands in place of the file: + and -
/// for two (C+.5), a b c d e counted from the front for three or more (Pb.4); with soldiers stacked
/// on two files the marker, then the file, with no letter (+3.4).
/// </para>
/// </summary>
public static class MoveNotation
{
    private const string RedPieces = "帅车马炮仕相兵";
    private const string BlackPieces = "将车马炮士象卒";
    private const string ChineseNumerals = "一二三四五六七八九";
    private const string FullWidthDigits = "１２３４５６７８９";
    private const string WxfLetters = "KRHCAEP";

    /// <summary>Every character a name has once made <see cref="Canonical"/>.</summary>
    private const string NameAlphabet = "KRHCAEP0123456789+-.FMBabcdefghij";

    /// <summary>The longest text <see cref="TryRead(int[,], bool, string, RuleSet?, out Move, out string)"/> looks at.</summary>
    private const int MaxNameLength = 16;

    /// <summary>The Chinese name of <paramref name="move"/> played in <paramref name="position"/> (the position before it), such as 炮二平五.</summary>
    public static string Chinese(int[,] position, Move move) => Chinese(MoveName.Of(position, move));

    /// <summary>The WXF name of <paramref name="move"/> played in <paramref name="position"/> (the position before it), such as C2.5.</summary>
    public static string Wxf(int[,] position, Move move) => Wxf(MoveName.Of(position, move));

    /// <summary>The Chinese names of every move of <paramref name="record"/>, oldest first, for a move list.</summary>
    public static IReadOnlyList<string> ChineseNames(GameRecord record) => NamesOf(record, Chinese);

    /// <summary>The WXF names of every move of <paramref name="record"/>, oldest first.</summary>
    public static IReadOnlyList<string> WxfNames(GameRecord record) => NamesOf(record, Wxf);

    /// <summary>
    /// Reads a Chinese or WXF move name (炮二平五, 炮2平5, 炮８平５, 砲８平５, C2.5, C2=5) as a legal move of
    /// the side to move in <paramref name="position"/> under <paramref name="rules"/> (classic when none);
    /// traditional characters (車 馬 砲 帥 將 進 後) and either kind of digit are taken for both sides.
    /// False with the reason in words when the text names no legal move.
    /// </summary>
    public static bool TryRead(int[,] position, bool redToMove, string text, RuleSet? rules, out Move move, out string reason)
    {
        move = default;
        // WXF is sometimes written in lower case for black (h8+7); a lower-case letter first may also be a place (a3+1).
        var trimmed = text.Trim();
        string[] spellings = trimmed.Length > 0 && "krhcaepbn".Contains(trimmed[0])
            ? [Canonical(trimmed), Canonical(char.ToUpperInvariant(trimmed[0]) + trimmed[1..])]
            : [Canonical(trimmed)];
        if (!spellings.Any(IsNameShape))
        {
            reason = $"'{EchoedText.Cut(text)}' is not a move name";
            return false;
        }

        var found = 0;
        foreach (var candidate in (rules ?? RuleSet.Classic).LegalMoves(position, redToMove))
        {
            var name = MoveName.Of(position, candidate);
            var chinese = Canonical(Chinese(name));
            var wxf = Canonical(Wxf(name));
            if (spellings.Any(wanted => wanted == chinese || wanted == wxf))
            {
                move = candidate;
                found++;
            }
        }

        reason = found switch
        {
            1 => "",
            0 => $"'{EchoedText.Cut(text)}' is not a legal move for {SideName(redToMove)} in this position",
            _ => $"'{EchoedText.Cut(text)}' names more than one move for {SideName(redToMove)}",
        };
        return found == 1;
    }

    /// <summary>Reads a move name in the record's current position, as <see cref="TryRead(int[,], bool, string, RuleSet?, out Move, out string)"/> does.</summary>
    public static bool TryRead(GameRecord record, string text, out Move move, out string reason)
    {
        if (record.IsOver)
        {
            move = default;
            reason = $"'{EchoedText.Cut(text)}' comes after the end of the game ({record.Status})";
            return false;
        }

        return TryRead(record.Position(), record.RedToMove, text, record.Rules, out move, out reason);
    }

    /// <summary>Whether a text made <see cref="Canonical"/> can be a name: every name ends in a direction and a number (进一, +1).</summary>
    private static bool IsNameShape(string wanted) =>
        wanted.Length is >= 4 and <= MaxNameLength && wanted.All(NameAlphabet.Contains)
        && wanted[^2] is '+' or '-' or '.' && wanted[^1] is >= '1' and <= '9';

    internal static string SideName(bool red) => red ? "red" : "black";

    private static string Chinese(MoveName name)
    {
        var text = new StringBuilder(5);
        var piece = (name.Red ? RedPieces : BlackPieces)[name.Kind];
        if (name.PlaceCount == 0)
        {
            text.Append(piece).Append(Numeral(name.File, name.Red));
        }
        else
        {
            text.Append(ChinesePlace(name.Place, name.PlaceCount));
            if (!name.WithFile || name.Kind != MoveName.Soldier)
            {
                text.Append(piece);
            }

            if (name.WithFile)
            {
                text.Append(Numeral(name.File, name.Red));
            }
        }

        text.Append(name.Direction switch
        {
            MoveDirection.Forward => '进',
            MoveDirection.Back => '退',
            _ => '平',
        });
        return text.Append(Numeral(name.Number, name.Red)).ToString();
    }

    private static string Wxf(MoveName name)
    {
        var text = new StringBuilder(5);
        if (!name.WithFile || name.Kind != MoveName.Soldier)
        {
            text.Append(WxfLetters[name.Kind]);
        }

        if (name.PlaceCount == 0)
        {
            text.Append(Digit(name.File));
        }
        else
        {
            text.Append(name.PlaceCount == 2 ? (name.Place == 0 ? '+' : '-') : (char)('a' + name.Place));
            if (name.WithFile)
            {
                text.Append(Digit(name.File));
            }
        }

        text.Append(name.Direction switch
        {
            MoveDirection.Forward => '+',
            MoveDirection.Back => '-',
            _ => '.',
        });
        return text.Append(Digit(name.Number)).ToString();
    }

    private static char ChinesePlace(int place, int count) => count switch
    {
        2 => place == 0 ? '前' : '后',
        3 => "前中后"[place],
        // Ten soldiers on a file only stand in a built position; the tenth is 十.
        _ => place < ChineseNumerals.Length ? ChineseNumerals[place] : '十',
    };

    private static char Numeral(int number, bool red) => (red ? ChineseNumerals : FullWidthDigits)[number - 1];

    private static char Digit(int number) => (char)('0' + number);

    private static IReadOnlyList<string> NamesOf(GameRecord record, Func<int[,], Move, string> name)
    {
        var position = record.StartPosition();
        var names = new List<string>(record.Moves.Count);
        foreach (var move in record.Moves)
        {
            names.Add(name(position, move));
            move.PlayOn(position);
        }

        return names;
    }

    /// <summary>
    /// A move name with its spelling variants made one: pieces as the WXF letters, every kind of
    /// numeral as an ASCII digit, 进/退/平 as + - ., 前/中/后 as F M B; WXF letters B and N as E and H,
    /// = as the dot; blanks dropped. A Chinese and a WXF name stay distinct in shape, so a candidate
    /// is compared with both.
    /// </summary>
    private static string Canonical(string text)
    {
        if (text.Length > 4 * MaxNameLength)
        {
            return "";
        }

        var canonical = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                canonical.Append(CanonicalChar(c));
            }
        }

        return canonical.ToString();
    }

    private static char CanonicalChar(char c)
    {
        var numeral = ChineseNumerals.IndexOf(c);
        if (numeral < 0)
        {
            numeral = FullWidthDigits.IndexOf(c);
        }

        if (numeral >= 0)
        {
            return Digit(numeral + 1);
        }

        return c switch
        {
            '帅' or '帥' or '将' or '將' => 'K',
            '车' or '車' or '俥' or '伡' => 'R',
            '马' or '馬' or '傌' or '㐷' or 'N' => 'H',
            '炮' or '砲' or '包' => 'C',
            '仕' or '士' => 'A',
            '相' or '象' or 'B' => 'E',
            '兵' or '卒' => 'P',
            '进' or '進' => '+',
            '退' => '-',
            '平' or '=' => '.',
            '十' => '0',
            '前' => 'F',
            '中' => 'M',
            '后' or '後' => 'B',
            _ => c,
        };
    }
}
