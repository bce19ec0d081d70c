using System.Text.RegularExpressions;

namespace Xiangqi.Tests;

/// <summary>
/// The folders of one project as layers: which folder each source file is in, the namespace it declares
/// and the one its folder asks for, and which folders of the project each file uses. A folder's uses are
/// its files' <c>using Project…</c> lines, the project's namespaces its code names in full
/// (<c>Project.X.</c>, or <c>Short.X.</c> and <c>X.</c> for a folder X, where the project is
/// <c>Xiangqi.Short</c>), and the types of the root folder it names, which a namespace below the project's
/// sees without a using. A folder is the first folder of a file's path; the root folder is
/// <see cref="Root"/>.
/// </summary>
internal sealed partial class FolderLayers
{
    /// <summary>The name given the project's root folder.</summary>
    public const string Root = "(root)";

    private readonly string project;
    private readonly string folder;
    private readonly string[][] layers;
    private readonly Regex usingLine;
    private readonly Regex fullName;
    private readonly Regex shortName;

    /// <param name="project">The project's name and root namespace, such as Xiangqi.Core.</param>
    /// <param name="folder">The project's folder.</param>
    /// <param name="layers">The layers from the bottom, each a set of folders.</param>
    public FolderLayers(string project, string folder, string[][] layers)
    {
        this.project = project;
        this.folder = folder;
        this.layers = layers;
        var escaped = Regex.Escape(project);
        usingLine = new Regex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?" + escaped + @"(?:\.(\w+))?[\w.]*\s*;", RegexOptions.Multiline);
        fullName = new Regex(@"\b" + escaped + @"\.(\w+)\b");
        shortName = new Regex(@"(?<![\w.])" + Regex.Escape(project[(project.LastIndexOf('.') + 1)..]) + @"\.(\w+)\b");
    }

    /// <summary>
    /// The folder under src/ of the repository that holds the namespace <paramref name="name"/>: a project's
    /// (Xiangqi.Core) or a folder's within one (Xiangqi.Game.Scripts is src/Xiangqi.Game/Scripts).
    /// </summary>
    public static string ProjectFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Xiangqi.slnx")))
            {
                var src = Path.Combine(dir.FullName, "src");
                var project = Directory.EnumerateDirectories(src)
                    .Select(Path.GetFileName)
                    .Where(p => name == p || name.StartsWith(p + ".", StringComparison.Ordinal))
                    .MaxBy(p => p!.Length)
                    ?? throw new DirectoryNotFoundException($"No project under {src} holds {name}.");
                return Path.Combine([src, project!, .. name[project!.Length..].Split('.', StringSplitOptions.RemoveEmptyEntries)]);
            }
        }

        throw new DirectoryNotFoundException("The repository root (Xiangqi.slnx) was not found above the test folder.");
    }

    /// <summary>The files whose namespace is not their folder's, each with what it declares and what is asked.</summary>
    public string[] WrongNamespaces() =>
        [.. SourceFiles()
            .Where(f => f.Namespace != f.ExpectedNamespace)
            .Select(f => $"{f.Path}: namespace {f.Namespace ?? "(none)"}, its folder asks for {f.ExpectedNamespace}")];

    /// <summary>The folders that hold source files and have no layer.</summary>
    public string[] FoldersWithoutLayer()
    {
        var placed = layers.SelectMany(l => l).ToHashSet();
        return [.. SourceFiles().Select(f => f.Folder).Distinct().Where(f => !placed.Contains(f))];
    }

    /// <summary>Each use of a folder of the user's own layer or above, with the file and what it names.</summary>
    public string[] UpwardUses()
    {
        var rank = new Dictionary<string, int>();
        for (var i = 0; i < layers.Length; i++)
        {
            foreach (var name in layers[i])
            {
                rank[name] = i;
            }
        }

        return [.. Uses()
            .Where(u => rank.ContainsKey(u.From) && rank.ContainsKey(u.To) && rank[u.To] >= rank[u.From])
            .Select(u => $"{u.File}: {u.From} uses {u.To} ({u.How})")
            .Distinct()];
    }

    /// <summary>The folders each folder uses, as pairs.</summary>
    public (string From, string To)[] FolderUses() => [.. Uses().Select(u => (u.From, u.To)).Distinct()];

    /// <summary>The groups of folders that reach one another.</summary>
    public List<string[]> Cycles() => Cycles(Uses());

    private sealed record SourceFile(string Path, string Folder, string? Namespace, string ExpectedNamespace, string Text, string Code);

    private sealed record Use(string File, string From, string To, string How);

    private List<SourceFile> SourceFiles()
    {
        var files = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
            var parts = relative.Split('/');
            if (parts[0] is "obj" or "bin")
            {
                continue;
            }

            var text = File.ReadAllText(path);
            var declared = NamespaceLine().Match(text);
            var expected = string.Join('.', new[] { project }.Concat(parts[..^1]));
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

    private List<Use> Uses()
    {
        var files = SourceFiles();
        var folders = files.Select(f => f.Folder).Concat(layers.SelectMany(l => l)).Where(f => f != Root).ToHashSet();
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

            foreach (Match m in usingLine.Matches(file.Text))
            {
                Add(m.Groups[1].Success ? FolderOf(m.Groups[1].Value) : Root, m.Value.Trim());
            }

            foreach (Match m in fullName.Matches(file.Code))
            {
                Add(FolderOf(m.Groups[1].Value), m.Value);
            }

            foreach (Match m in shortName.Matches(file.Code))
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

    [GeneratedRegex(@"^\s*(?:(?:global\s+)?using\s+[^;(]*;|namespace\s+[\w.]+\s*;)", RegexOptions.Multiline)]
    private static partial Regex UsingOrNamespaceLine();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|"""""".*?""""""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex CommentOrLiteral();

    [GeneratedRegex(@"(?<![\w.])(\w+)\.[A-Z]\w*")]
    private static partial Regex FolderName();

    [GeneratedRegex(@"\b(?:class|struct|enum|record|interface)\s+([A-Z]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Word();
}
