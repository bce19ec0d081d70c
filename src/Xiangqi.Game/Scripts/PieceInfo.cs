namespace Xiangqi.Game.Scripts;

/// <summary>The scene names of the piece codes: icon names and the figure made for each.</summary>
public static class PieceInfo
{
    private static readonly string[] IconNames =
    [
        "b_jiang", "b_ju", "b_ma", "b_pao", "b_shi", "b_xiang", "b_bing",
        "r_shuai", "r_ju", "r_ma", "r_pao", "r_shi", "r_xiang", "r_bing",
    ];

    private static readonly Dictionary<string, FigureChoice> Figures = new(StringComparer.Ordinal)
    {
        ["b_jiang"] = new("Qinshihuang", "blue", "", false),
        ["b_ju"] = new("Che", "blue", "m_144_b", false),
        ["b_ma"] = new("Ma", "blue", "renma_b", true),
        ["b_pao"] = new("Pao", "blue", "pao_b", false),
        ["b_shi"] = new("Shi", "blue", "shid_b", false),
        ["b_xiang"] = new("xiang", "blue", "xiang_b", false),
        ["b_bing"] = new("bing", "blue", "bing_b", false),
        ["r_shuai"] = new("Shuai", "red", "", false),
        ["r_ju"] = new("Che", "red", "", false),
        ["r_ma"] = new("Ma", "red", "", false),
        ["r_pao"] = new("Pao", "red", "", false),
        ["r_shi"] = new("Shi", "red", "", false),
        ["r_xiang"] = new("xiang", "red", "", false),
        ["r_bing"] = new("bing", "red", "", false),
    };

    /// <summary>The object name of the icon of piece <paramref name="code"/> (1 to 14).</summary>
    public static string IconName(int code) => IconNames[code - 1];

    /// <summary>The figure template, colour, texture name and flag for an icon name.</summary>
    public static FigureChoice Figure(string iconName) => Figures[iconName];

    /// <summary>Every icon name in code order (index = code − 1).</summary>
    public static IReadOnlyList<string> AllIconNames => IconNames;
}

/// <summary>What figure a piece gets: its template, its colour ("red" or "blue"), and the texture change for black.</summary>
public sealed record FigureChoice(string Template, string Colour, string TextureName, bool IsBlue);
