using System.Text;
using System.Text.RegularExpressions;
using Quenmoor.Lua.Binding;

namespace Quenmoor.LuaAnnotations;

/// <summary>
/// The .luacheckrc of a game: the script surface as luacheck's read-only globals, nested to each type's static
/// members (a misspelt name is reported), with the static properties scripts may write marked writable.
/// </summary>
public static partial class LuacheckConfig
{
    // The Lua functions the shell calls by name (the game defines them): luacheck must let a script set them.
    private static readonly string[] _entryPoints = ["Main", "GameManager", "Network", "Ads", "SoundManager"];

    private sealed class Name
    {
        public SortedDictionary<string, Name> Fields { get; } = new(StringComparer.Ordinal);

        public bool Writable { get; set; }

        public Name At(string field)
        {
            if (!Fields.TryGetValue(field, out Name? name)) Fields[field] = name = new Name();
            return name;
        }
    }

    public static string Generate(LuaBindList list)
    {
        var root = new Name();
        foreach (LuaTypeDescription type in LuaSurface.Describe(list))
        {
            Name table = Path(root, type.LuaName);
            foreach (LuaMemberDescription m in type.Members.Where(m => m.Kind is LuaMemberKind.StaticField or LuaMemberKind.StaticMethod))
                table.At(m.Name).Writable |= m.Kind == LuaMemberKind.StaticField && m.Writable;
        }
        // The runtime's Lua-side names, as their hand-written annotations declare them.
        foreach (string line in Annotations.RuntimeAnnotationText.Split('\n'))
        {
            Match m = FunctionLine().Match(line);
            if (m.Success) Path(root, m.Groups[1].Value + "." + m.Groups[2].Value);
            else if ((m = GlobalLine().Match(line)).Success) Path(root, m.Groups[1].Value);
        }

        var text = new StringBuilder();
        text.Append("-- luacheck's settings for quenmoor scripts, generated from the bindings by tools/LuaAnnotations on every build; do not edit.\n");
        text.Append("-- A script's own exceptions go into it as inline options (-- luacheck: read globals NAME).\n");
        text.Append("std = \"lua51+quenmoor\"\n");
        text.Append("-- Callbacks take the arguments they are given, used or not.\n");
        text.Append("unused_args = false\n");
        text.Append("-- A game's modules are globals set at the top of their files (a window's table, named like the window).\n");
        text.Append("allow_defined_top = true\n");
        text.Append("-- The shell calls a game's modules by name (Main, a window's table), where luacheck cannot see it.\n");
        text.Append("ignore = { \"131\" }\n");
        text.Append("-- The shell calls these by name; the game defines them.\n");
        text.Append("globals = { ").Append(string.Join(", ", _entryPoints.Select(Quote))).Append(" }\n");
        text.Append("stds.quenmoor = {\n  read_globals = {\n");
        foreach ((string key, Name name) in root.Fields) Write(text, key, name, 2);
        text.Append("  },\n}\n");
        return text.ToString();
    }

    private static Name Path(Name root, string dotted)
    {
        Name at = root;
        foreach (string part in dotted.Split('.')) at = at.At(part);
        return at;
    }

    private static void Write(StringBuilder text, string key, Name name, int depth)
    {
        string indent = new(' ', depth * 2);
        text.Append(indent).Append('[').Append(Quote(key)).Append("] = {");
        if (name.Writable) text.Append(" read_only = false,");
        if (name.Fields.Count == 0)
        {
            text.Append(" },\n");
            return;
        }
        text.Append(" fields = {\n");
        foreach ((string field, Name child) in name.Fields) Write(text, field, child, depth + 1);
        text.Append(indent).Append("} },\n");
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    [GeneratedRegex(@"^function ([A-Za-z_]\w*)[.:](\w+)\(")]
    private static partial Regex FunctionLine();

    [GeneratedRegex(@"^([A-Za-z_]\w*) = ")]
    private static partial Regex GlobalLine();
}
