using System.Text.RegularExpressions;
using Quenmoor.Shell.Tests.Content;

namespace Quenmoor.Shell.Tests.Startup;

/// <summary>
/// The shell's folders share one namespace, so nothing but this test keeps a folder from reaching into any other.
/// A folder uses another when its code names a type declared there; the uses must be the ones
/// docs/architecture.md draws, no more and no fewer.
/// </summary>
public sealed partial class FolderUsesTests
{
    private const string Heading = "## The shell's folders and what each uses";

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w.<>?,\s]+?)\s+([A-Z]\w*)(\s*<)?")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b([A-Z]\w*)\b(\s*<(?!=))?")]
    private static partial Regex Name();

    [GeneratedRegex(@"//.*|""(?:\\.|[^""\\])*""")]
    private static partial Regex CommentOrString();

    private static string Shell => Path.Combine(GameContent.RepoRoot, "src", "Shell");

    private static IEnumerable<string> Folders() =>
        Directory.EnumerateDirectories(Shell).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj")).Order(StringComparer.Ordinal)!;

    private static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Shell, folder), "*.cs", SearchOption.AllDirectories);

    /// <summary>Folder -> the folders it uses, with one type named from each as the example.</summary>
    private static SortedDictionary<string, SortedDictionary<string, string>> Uses()
    {
        // A generic type is told apart from a plain one of the same name (Singleton<T>, the bus's holder; Singleton, the registry).
        static string Key(Match m) => m.Groups[1].Value + (m.Groups[2].Success ? "<>" : string.Empty);
        var declaredIn = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var code = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string folder in Folders())
        {
            code[folder] = string.Join("\n", Sources(folder).Select(f => CommentOrString().Replace(File.ReadAllText(f), " ")));
            foreach (Match m in Declaration().Matches(code[folder]))
            {
                if (!declaredIn.TryGetValue(Key(m), out var folders)) declaredIn[Key(m)] = folders = new();
                if (!folders.Contains(folder)) folders.Add(folder);
            }
        }
        var uses = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (folder, text) in code)
        {
            uses[folder] = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (Match m in Name().Matches(text))
            {
                if (!declaredIn.TryGetValue(Key(m), out var owners)) continue;
                foreach (string owner in owners.Where(o => o != folder)) uses[folder].TryAdd(owner, Key(m));
            }
        }
        return uses;
    }

    /// <summary>The drawing: one line per folder, "folder ──► other, other" and then, after two spaces, why.</summary>
    private static Dictionary<string, string[]> Drawn()
    {
        string doc = File.ReadAllText(Path.Combine(GameContent.RepoRoot, "docs", "architecture.md"));
        int at = doc.IndexOf(Heading, StringComparison.Ordinal);
        Assert.True(at >= 0, $"docs/architecture.md has no section \"{Heading}\"");
        int open = doc.IndexOf("```", at, StringComparison.Ordinal);
        int close = doc.IndexOf("```", open + 3, StringComparison.Ordinal);
        var drawn = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string line in doc[(open + 3)..close].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] sides = line.Split("──►");
            Assert.True(sides.Length == 2, $"the drawing's line \"{line}\" is not \"folder ──► folders  why\"");
            string targets = Regex.Split(sides[1].Trim(), @"\s{2,}")[0];
            drawn[sides[0].Trim()] = targets == "nothing" ? [] : targets.Split(',', StringSplitOptions.TrimEntries);
        }
        return drawn;
    }

    [Fact]
    public void Each_folder_uses_only_the_folders_the_architecture_draws_and_every_use_drawn_is_real()
    {
        var uses = Uses();
        var drawn = Drawn();
        Assert.Equal(uses.Keys, drawn.Keys.Order(StringComparer.Ordinal));
        var undrawn = uses.SelectMany(u => u.Value.Where(v => !drawn[u.Key].Contains(v.Key)).Select(v => $"{u.Key} ──► {v.Key} (it names {v.Value})"));
        Assert.Empty(undrawn);
        var unused = drawn.SelectMany(d => d.Value.Where(v => !uses[d.Key].ContainsKey(v)).Select(v => $"{d.Key} ──► {v}"));
        Assert.Empty(unused);
    }

    /// <summary>Where the manager registry may be asked, and why; start-up wires the managers everywhere else.</summary>
    private static readonly Dictionary<string, string> _registryAskedIn = new(StringComparer.Ordinal)
    {
        ["startup/CmdStartUp.cs"] = "creates the managers in their order and hands each what it uses",
        ["core/View.cs"] = "the bus view's manager properties resolve through the registry on first read",
        ["utility/LuaHelper.cs"] = "hands scripts the managers",
        ["utility/Util.Lua.cs"] = "CallMethod and the Lua fields, called by scripts and by the shell alike",
        ["utility/Util.Scene.cs"] = "ClearMemory and the canvas conversions scripts call",
        ["ui/TipsManager.cs"] = "made when a script first asks for it, it takes its pools then",
    };

    [Fact]
    public void The_manager_registry_is_asked_only_where_start_up_cannot_hand_over_what_is_used()
    {
        var askedIn = Folders().SelectMany(Sources)
            .Where(f => CommentOrString().Replace(File.ReadAllText(f), " ").Contains("Singleton.GetInstance<", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(Shell, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        Assert.Equal(_registryAskedIn.Keys.Order(StringComparer.Ordinal), askedIn);
    }
}
