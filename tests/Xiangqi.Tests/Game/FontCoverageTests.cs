/*
 * Compares the code points in the font's character map with the text the game may draw, gathered
 * in two ways. One test scans the string literals in the source tree; the other plays a game
 * through to the winner scene and collects the labels on the way. Both reduce text to code points
 * and report the characters the font lacks.
 */
using System.Text.RegularExpressions;
using Xiangqi.Engine.Raylib;
using Xiangqi.Engine.UI;

namespace Xiangqi.Tests.Game;

/// <summary>Every text the game can show is drawn with the font subset, so the subset must hold each of its characters.</summary>
public sealed partial class FontCoverageTests
{
    /// <summary>
    /// Read once for the class from the Assets folder beside the test build; a missing font file
    /// fails both tests.
    /// </summary>
    private static readonly HashSet<int> FontCharacters = [.. TrueTypeCmap.Codepoints(File.ReadAllBytes(
        Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "NotoSansSC-Subset.ttf")))];

    [Fact]
    public void The_font_holds_every_character_of_the_string_literals()
    {
        var sources = Path.Combine(RepositoryRoot(), "src");
        var missing = Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => StringLiteral().Matches(File.ReadAllText(file)).Select(m => m.Value))
            .SelectMany(Codepoints)
            .Where(c => c >= 0x20 && !FontCharacters.Contains(c))
            .Distinct()
            .Select(char.ConvertFromUtf32)
            .ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_font_holds_every_label_of_the_scenes_as_they_are_played()
    {
        using var f = new GameFixture();
        var texts = new HashSet<string>();
        // Looks up the current scene at each call, so it also works after the change to the winner
        // scene; the set keeps earlier labels that have since been replaced.
        void Collect() => texts.UnionWith(f.Host.CurrentScene.AllObjects()
            .SelectMany(o => o.Components.OfType<UIText>()).Select(t => t.Text));

        Collect();
        f.StartTwoPlayerGame();
        foreach (var (a, b, c, d) in ClickFlowTests.QuickVictory)
        {
            f.Move(a, b, c, d);
            Collect();
        }

        f.Wait(1f);
        Collect();
        f.Press("BtnWinnerDance");
        f.Host.Step(GameFixture.FrameTime);
        Assert.Equal("winner", f.Host.CurrentScene.Name);
        Collect();

        // Proves the walk really reached the victory text; otherwise an incomplete collection
        // could pass.
        Assert.Contains("胜", texts);
        var missing = texts.SelectMany(Codepoints).Where(c => c >= 0x20 && c != '\n' && !FontCharacters.Contains(c))
            .Distinct().Select(char.ConvertFromUtf32).ToArray();
        Assert.Empty(missing);
    }

    private static IEnumerable<int> Codepoints(string s)
    {
        // A surrogate pair is one character in two chars, so the index then moves by two: a
        // letter, a pair and a letter are read at 0, 1 and 3.
        for (var i = 0; i < s.Length; i += char.IsSurrogatePair(s, i) ? 2 : 1)
        {
            yield return char.ConvertToUtf32(s, i);
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Xiangqi.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (Xiangqi.slnx) was not found above the test folder.");
    }

    /// <summary>
    /// An escaped quote does not end the match, and a match cannot run past its line.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex StringLiteral();
}
