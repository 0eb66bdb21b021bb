using System.Text.RegularExpressions;

namespace Quenmoor.Pack;

/// <summary>
/// The shell runs "Main.lua" and calls its global Main, then runs "Logic/GameManager.lua" and calls
/// GameManager.OnInit. A game without either would start to an empty screen, so the build refuses it.
/// </summary>
public static partial class EntryCheck
{
    private static readonly (string File, string Function, Regex Definition)[] _entries =
    [
        ("Main.lua", "Main", MainDefinition()),
        ("Logic/GameManager.lua", "GameManager.OnInit", OnInitDefinition()),
    ];

    /// <param name="files">The Lua files found, relative to <paramref name="luaRoot"/> with "/" separators.</param>
    public static void Check(string luaRoot, IReadOnlyCollection<string> files)
    {
        var missing = new List<string>();
        foreach ((string file, string function, Regex definition) in _entries)
        {
            if (!files.Contains(file)) missing.Add($"\"{file}\" with {function}");
            else if (!definition.IsMatch(WithoutComments(File.ReadAllText(Path.Combine(luaRoot, file))))) missing.Add($"{function} in \"{file}\"");
        }
        if (missing.Count > 0)
            throw new PackException($"the game cannot start without {string.Join(" and ", missing)} (Lua sources in {luaRoot})");
    }

    private static string WithoutComments(string source) => LineComment().Replace(LongComment().Replace(source, string.Empty), string.Empty);

    [GeneratedRegex(@"^[ \t]*(function\s+Main\s*\(|Main\s*=\s*function\b)", RegexOptions.Multiline)]
    private static partial Regex MainDefinition();

    [GeneratedRegex(@"^[ \t]*(function\s+GameManager\s*[.:]\s*OnInit\s*\(|GameManager\s*\.\s*OnInit\s*=\s*function\b|OnInit\s*=\s*function\b)", RegexOptions.Multiline)]
    private static partial Regex OnInitDefinition();

    [GeneratedRegex(@"--\[(=*)\[.*?\]\1\]", RegexOptions.Singleline)]
    private static partial Regex LongComment();

    [GeneratedRegex(@"--[^\n]*")]
    private static partial Regex LineComment();
}
