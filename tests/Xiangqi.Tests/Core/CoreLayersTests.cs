using System.Text.RegularExpressions;

namespace Xiangqi.Tests.Core;

/// <summary>
/// The core is built in layers, one folder each, and a folder uses only the folders below it:
/// the board representation at the bottom, the rule sets on it, the game record and perft on the
/// rules, the searches above them, the computer player over the searches, and notation, files, protocols
/// and the network on top. Each file declares the namespace of its folder. The tests read the core's source files: a folder's uses are
/// its files' <c>using Xiangqi.Core…</c> lines, the core namespaces its code names in full
/// (<c>Xiangqi.Core.X.</c>, or <c>Core.X.</c> and <c>X.</c> for a core folder X), and the types of the
/// root folder it names, which a namespace below <c>Xiangqi.Core</c> sees without a using.
/// </summary>
public sealed partial class CoreLayersTests
{
    /// <summary>The name this test gives the core's root folder.</summary>
    private const string Root = "(root)";

    /// <summary>
    /// The layers from the bottom: a folder may use the folders of lower layers only, not those of its
    /// own layer nor of a higher one.
    /// </summary>
    private static readonly string[][] Layers =
    [
        ["Boards"],
        ["RuleSets"],
        [Root],
        ["Search"],
        ["Strong"],
        ["Computer"],
        ["Notation"],
        ["Files", "Network", "Protocols"],
    ];

    [Fact]
    public void Each_file_declares_the_namespace_of_its_folder()
    {
        var wrong = SourceFiles(CoreFolder())
            .Where(f => f.Namespace != f.ExpectedNamespace)
            .Select(f => $"{f.Path}: namespace {f.Namespace ?? "(none)"}, its folder asks for {f.ExpectedNamespace}")
            .ToArray();
        Assert.True(wrong.Length == 0, string.Join('\n', wrong));
    }

    [Fact]
    public void Every_folder_of_the_core_has_a_layer()
    {
        var placed = Layers.SelectMany(l => l).ToHashSet();
        var unplaced = SourceFiles(CoreFolder()).Select(f => f.Folder).Distinct().Where(f => !placed.Contains(f)).ToArray();
        Assert.True(unplaced.Length == 0, "folders without a layer: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_folder_reaches_a_folder_of_its_own_layer_or_above()
    {
        var rank = new Dictionary<string, int>();
        for (var i = 0; i < Layers.Length; i++)
        {
            foreach (var folder in Layers[i])
            {
                rank[folder] = i;
            }
        }

        var upward = Uses(CoreFolder())
            .Where(u => rank.ContainsKey(u.From) && rank.ContainsKey(u.To) && rank[u.To] >= rank[u.From])
            .Select(u => $"{u.File}: {u.From} uses {u.To} ({u.How})")
            .Distinct()
            .ToArray();
        Assert.True(upward.Length == 0, string.Join('\n', upward));
    }

    [Fact]
    public void The_folders_form_no_cycle()
    {
        var cycles = Cycles(Uses(CoreFolder()));
        Assert.True(cycles.Count == 0, "cycles: " + string.Join("; ", cycles.Select(c => string.Join(" ↔ ", c))));
    }

    [Fact]
    public void A_use_is_found_in_a_using_a_full_name_and_a_root_type()
    {
        var folder = Directory.CreateTempSubdirectory("core-layers-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Boards"));
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Search"));
            File.WriteAllText(Path.Combine(folder.FullName, "Record.cs"), "namespace Xiangqi.Core;\n\npublic sealed class Record { }\n");
            File.WriteAllText(
                Path.Combine(folder.FullName, "Boards", "Cells.cs"),
                "using static Xiangqi.Core.Search.Tables;\n\nnamespace Xiangqi.Core.Boards;\n\n" +
                "// Record and Xiangqi.Core.Notation.Fen in a comment are no use.\n" +
                "public static class Cells\n{\n    public static object Make() => new Record();\n\n" +
                "    public static string Text => \"Files.Saved\" + Protocols.Uci.Name;\n}\n");
            File.WriteAllText(
                Path.Combine(folder.FullName, "Search", "Tables.cs"),
                "using Xiangqi.Core.Boards;\n\nnamespace Xiangqi.Core.Search;\n\npublic static class Tables { }\n");

            var uses = Uses(folder.FullName).Where(u => u.From == "Boards").Select(u => u.To).Distinct().Order().ToArray();
            Assert.Equal(new[] { Root, "Protocols", "Search" }, uses);
            Assert.Equal(new[] { new[] { "Boards", "Search" } }, Cycles(Uses(folder.FullName)));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private sealed record SourceFile(string Path, string Folder, string? Namespace, string ExpectedNamespace, string Text, string Code);

    private sealed record Use(string File, string From, string To, string How);

    private static string CoreFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Xiangqi.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Xiangqi.Core");
            }
        }

        throw new DirectoryNotFoundException("The repository root (Xiangqi.slnx) was not found above the test folder.");
    }

    private static List<SourceFile> SourceFiles(string core)
    {
        var files = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(core, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(core, path).Replace('\\', '/');
            var parts = relative.Split('/');
            if (parts[0] is "obj" or "bin")
            {
                continue;
            }

            var text = File.ReadAllText(path);
            var declared = NamespaceLine().Match(text);
            var expected = string.Join('.', new[] { "Xiangqi.Core" }.Concat(parts[..^1]));
            files.Add(new SourceFile(
                relative,
                parts.Length == 1 ? Root : parts[0],
                declared.Success ? declared.Groups[1].Value : null,
                expected,
                text,
                CodeOnly(text)));
        }

        return files;
    }

    /// <summary>The text without comments, string and character literals, and using and namespace lines.</summary>
    private static string CodeOnly(string text)
    {
        var code = CommentOrLiteral().Replace(text, m => m.Value.StartsWith("//", StringComparison.Ordinal) || m.Value.StartsWith("/*", StringComparison.Ordinal) ? " " : "\"\"");
        return UsingOrNamespaceLine().Replace(code, string.Empty);
    }

    private static List<Use> Uses(string core)
    {
        var files = SourceFiles(core);
        var folders = files.Select(f => f.Folder).Concat(Layers.SelectMany(l => l)).Where(f => f != Root).ToHashSet();
        string FolderOf(string name) => folders.Contains(name) ? name : Root;
        var rootTypes = files
            .Where(f => f.Folder == Root)
            .SelectMany(f => TypeDeclaration().Matches(f.Code).Select(m => m.Groups[1].Value))
            .ToHashSet();
        var uses = new List<Use>();
        foreach (var file in files)
        {
            void Add(string to, string how)
            {
                if (to != file.Folder)
                {
                    uses.Add(new Use(file.Path, file.Folder, to, how));
                }
            }

            foreach (Match m in UsingLine().Matches(file.Text))
            {
                Add(m.Groups[1].Success ? FolderOf(m.Groups[1].Value) : Root, m.Value.Trim());
            }

            foreach (Match m in FullName().Matches(file.Code))
            {
                Add(FolderOf(m.Groups[1].Value), m.Value);
            }

            foreach (Match m in CoreName().Matches(file.Code))
            {
                Add(FolderOf(m.Groups[1].Value), m.Value);
            }

            foreach (Match m in FolderName().Matches(file.Code))
            {
                if (folders.Contains(m.Groups[1].Value))
                {
                    Add(m.Groups[1].Value, m.Value);
                }
            }

            if (file.Folder != Root)
            {
                foreach (Match m in Word().Matches(file.Code))
                {
                    if (rootTypes.Contains(m.Value))
                    {
                        Add(Root, m.Value);
                    }
                }
            }
        }

        return uses;
    }

    /// <summary>The groups of two or more folders that reach one another, each sorted, found as strongly connected components.</summary>
    private static List<string[]> Cycles(List<Use> uses)
    {
        var edges = uses.GroupBy(u => u.From).ToDictionary(g => g.Key, g => g.Select(u => u.To).Distinct().Order(StringComparer.Ordinal).ToArray());
        var nodes = uses.SelectMany(u => new[] { u.From, u.To }).Distinct().Order(StringComparer.Ordinal).ToArray();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var cycles = new List<string[]>();

        void Visit(string node)
        {
            index[node] = low[node] = index.Count;
            stack.Push(node);
            onStack.Add(node);
            foreach (var next in edges.GetValueOrDefault(node, []))
            {
                if (!index.ContainsKey(next))
                {
                    Visit(next);
                    low[node] = Math.Min(low[node], low[next]);
                }
                else if (onStack.Contains(next))
                {
                    low[node] = Math.Min(low[node], index[next]);
                }
            }

            if (low[node] == index[node])
            {
                var component = new List<string>();
                string member;
                do
                {
                    member = stack.Pop();
                    onStack.Remove(member);
                    component.Add(member);
                }
                while (member != node);

                if (component.Count > 1)
                {
                    cycles.Add([.. component.Order(StringComparer.Ordinal)]);
                }
            }
        }

        foreach (var node in nodes)
        {
            if (!index.ContainsKey(node))
            {
                Visit(node);
            }
        }

        return cycles;
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?Xiangqi\.Core(?:\.(\w+))?[\w.]*\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"^\s*(?:(?:global\s+)?using\s+[^;(]*;|namespace\s+[\w.]+\s*;)", RegexOptions.Multiline)]
    private static partial Regex UsingOrNamespaceLine();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|"""""".*?""""""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex CommentOrLiteral();

    [GeneratedRegex(@"\bXiangqi\.Core\.(\w+)\b")]
    private static partial Regex FullName();

    [GeneratedRegex(@"(?<![\w.])Core\.(\w+)\b")]
    private static partial Regex CoreName();

    [GeneratedRegex(@"(?<![\w.])(\w+)\.[A-Z]\w*")]
    private static partial Regex FolderName();

    [GeneratedRegex(@"\b(?:class|struct|enum|record|interface)\s+([A-Z]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Word();
}
