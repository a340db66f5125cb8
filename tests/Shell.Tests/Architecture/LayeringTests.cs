/*
 * Checks the shell's folder layering against the table in its README. Layers() parses that table
 * with two regular expressions into a map from folder to its namespace and the folders it may use,
 * and SourceFiles() pairs each source file with its folder. The first fact holds each file's
 * declared namespace against the map, and the second holds the namespaces the file names against
 * the allowed folders. Both lean on SourceReferences to read the C# text, so the theory tests that
 * reader by itself on small inline sources.
 */
using System.Text.RegularExpressions;

namespace Shell.Tests.Architecture;

/// <summary>
/// The shell's folders depend one way: every source file of src/Shell names only the folders its own
/// folder may use, as the table of src/Shell/README.md says.
/// </summary>
public sealed partial class LayeringTests
{
    /// <summary>
    /// Worked out once, when the class is first used; if no solution file is found, the exception
    /// from RepositoryRoot() fails the tests as a type initialization error.
    /// </summary>
    private static readonly string ShellSource = Path.Combine(RepositoryRoot(), "src", "Shell");

    /// <summary>
    /// A file fails if its folder has no table row or if its namespace differs from that row,
    /// letter case included. A file lying directly in src/Shell gets the folder ".", which no row
    /// can match, so it is reported too.
    /// </summary>
    [Fact]
    public void Every_folder_of_the_shell_is_placed_and_its_files_declare_its_namespace()
    {
        var layers = Layers();
        var misplaced = SourceFiles()
            .Select(file => (file.Path, file.Folder, Declared: SourceReferences.DeclaredNamespace(File.ReadAllText(file.Path))))
            .Where(f => !layers.TryGetValue(f.Folder, out var layer) || layer.Namespace != f.Declared)
            .Select(f => Relative(f.Path) + " declares " + (f.Declared ?? "no namespace") + " in folder " + f.Folder + "/")
            .ToList();

        Assert.True(misplaced.Count == 0, "misplaced files:\n" + string.Join("\n", misplaced));
    }

    [Fact]
    public void No_folder_names_a_folder_above_it()
    {
        var layers = Layers();
        // Turns the table round to lead from a namespace to its folder. Two folders with the same
        // namespace would make ToDictionary throw.
        var folderOf = layers.ToDictionary(l => l.Value.Namespace, l => l.Key, StringComparer.Ordinal);
        var known = folderOf.Keys.ToHashSet(StringComparer.Ordinal);
        var backEdges = new List<string>();
        foreach (var (path, folder) in SourceFiles())
        {
            if (!layers.TryGetValue(folder, out var layer))
            {
                // A folder without a row has no rule to check here; the placement test above
                // reports its files.
                continue;
            }

            foreach (var named in SourceReferences.NamespacesNamed(File.ReadAllText(path), known))
            {
                // The lookup can't miss, because NamespacesNamed returns only members of known,
                // which are this map's keys.
                var target = folderOf[named];
                // A folder may name itself without listing itself. Permission is not passed on: if
                // a lists b and b lists c, a file in a that names c still fails until a's own row
                // lists c.
                if (target != folder && !layer.MayUse.Contains(target))
                {
                    backEdges.Add(Relative(path) + " (" + folder + "/) names " + named + " (" + target + "/)");
                }
            }
        }

        Assert.True(backEdges.Count == 0, "back edges:\n" + string.Join("\n", backEdges));
    }

    /// <summary>
    /// An empty expected value means that no other known namespace may be found. For a relative
    /// name, Frame.SceneMgr inside Shell.Frame.Boot is tried as Shell.Frame.Boot.Frame, then
    /// Shell.Frame.Frame, then Shell.Frame, which is known.
    /// </summary>
    [Theory]
    [InlineData("namespace Shell.Update;\nusing Shell.LaunchUi;\nclass A { }", "Shell.LaunchUi")]
    [InlineData("namespace Shell.Update;\nusing static Shell.LaunchUi.UIManager;\nclass A { }", "Shell.LaunchUi")]
    [InlineData("namespace Shell.Update;\nusing Ui = Shell.LaunchUi.UIManager;\nclass A { }", "Shell.LaunchUi")]
    [InlineData("namespace Shell.Update;\nclass A { object? b = Shell.LaunchUi.UIManager.LayoutFolder; }", "Shell.LaunchUi")]
    [InlineData("namespace Shell.Update;\nclass A { object? b = global::Shell.LaunchUi.UIManager.LayoutFolder; }", "Shell.LaunchUi")]
    [InlineData("namespace Shell.Update;\nclass A { object? b = LaunchUi . UIManager.LayoutFolder; }", "Shell.LaunchUi")]
    [InlineData("namespace Shell.Frame;\nclass A { void B() => Boot.LoginScene.Register(); }", "Shell.Frame.Boot")]
    [InlineData("namespace Shell.Frame.Boot;\nclass A { void B() => Frame.SceneMgr.GetInstance(); }", "Shell.Frame")]
    [InlineData("namespace Shell.Update;\n// using Shell.LaunchUi;\nclass A { string b = \"Shell.LaunchUi.UIManager\"; char c = '\"'; }", "")]
    [InlineData("namespace Shell.Update;\n/* Shell.LaunchUi.UIManager */ class A { string b = @\"a \"\"Shell.LaunchUi.X\"\" b\"; string c = \"\"\"\n Shell.LaunchUi.Y\n\"\"\"; }", "")]
    [InlineData("namespace Shell.Update;\nusing Engine.UI;\nclass A { object? b = Engine.UI.Text.Font; object? c = this.Frame.Count; }", "")]
    public void References_are_found_in_every_form_code_can_name_a_namespace(string source, string expected)
    {
        // Holds both Shell.Frame and its child Shell.Frame.Boot, so the longest match matters, and
        // Shell.UI, which Engine.UI must not be taken for.
        var known = new HashSet<string>(["Shell.Frame", "Shell.Frame.Boot", "Shell.Update", "Shell.LaunchUi", "Shell.UI"], StringComparer.Ordinal);

        var named = SourceReferences.NamespacesNamed(source, known);
        // A source may name its own namespace, so that one doesn't count. Each inline source
        // declares a namespace, so the value is not null.
        named.Remove(SourceReferences.DeclaredNamespace(source)!);

        string[] want = expected.Length == 0 ? [] : [expected];
        Assert.Equal(want, named.Order(StringComparer.Ordinal).ToArray());
    }

    // Folder → its namespace and the folders it may use, read from the README's table.
    private static Dictionary<string, (string Namespace, HashSet<string> MayUse)> Layers()
    {
        var readme = File.ReadAllText(Path.Combine(ShellSource, "README.md"));
        var layers = new Dictionary<string, (string, HashSet<string>)>(StringComparer.Ordinal);
        foreach (Match row in TableRow().Matches(readme))
        {
            // Only backticked names ending in a slash count, so other words in the cell are
            // ignored.
            var mayUse = Folder().Matches(row.Groups["uses"].Value).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
            layers[row.Groups["folder"].Value] = (row.Groups["ns"].Value, mayUse);
        }

        // Without this guard a reformatted table would give an empty map, and the back edge test
        // would skip all files and pass.
        Assert.True(layers.Count > 5, "the layering table of src/Shell/README.md was not found");
        return layers;
    }

    // Every C# file of the shell with its folder relative to src/Shell ("frame/boot", "update", ...).
    private static IEnumerable<(string Path, string Folder)> SourceFiles() =>
        Directory.EnumerateFiles(ShellSource, "*.cs", SearchOption.AllDirectories)
            .Where(p => !Relative(p).Split('/').Any(part => part is "bin" or "obj"))
            .Select(p => (p, Path.GetRelativePath(ShellSource, Path.GetDirectoryName(p)!).Replace('\\', '/')));

    /// <summary>
    /// Starting from src/Shell keeps a bin or obj folder higher up the path from excluding the
    /// sources, and forward slashes make the result match the table on Windows too.
    /// </summary>
    private static string Relative(string path) => Path.GetRelativePath(ShellSource, path).Replace('\\', '/');

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder; Parent is null at the drive's root, which ends the
        // loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "KqShell.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no KqShell.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A row such as | `frame/boot/` | `Shell.Frame.Boot` | `update/` | gives frame/boot,
    /// Shell.Frame.Boot and the raw third cell. The folder's last slash stays outside the group, so
    /// the key equals what SourceFiles() yields.
    /// </summary>
    [GeneratedRegex(@"^\|\s*`(?<folder>[\w/]+?)/`[^|]*\|\s*`(?<ns>[\w.]+)`\s*\|(?<uses>[^|\n]*)\|", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    [GeneratedRegex(@"`([\w/]+?)/`")]
    private static partial Regex Folder();
}
