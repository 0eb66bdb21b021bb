using System.Text.RegularExpressions;
using Framework;
using Framework.Utility;
using Quenmoor.Lua;
using Quenmoor.Lua.Binding;
using Quenmoor.LuaAnnotations;

namespace Quenmoor.Tools.Tests;

/// <summary>
/// Walks what a state built like the game's offers scripts and finds each name in the annotations, so a name
/// that reaches Lua some other way than the generator sees (a Lua-side class, a library extension) cannot go
/// unannotated.
/// </summary>
public class AnnotationCoverageTests : Quenmoor.Testing.TestHost
{
    private static readonly Lazy<string> _generated = new(() => Annotations.Generate(ShellBindings.Create()));

    /// <summary>The names a state offers as the game's Lua host makes it, every bound type named once.</summary>
    private static IReadOnlyList<string> Offered(LuaBindList list)
    {
        LuaState state = new Quenmoor.Engine.Scene.SceneObject(Singleton.GameManagerName).AddComponent<LuaManager>()!.mLuaState!;
        // A bound type's table is built when a script first uses it: use each one so the walk finds it.
        foreach (LuaTypeDeclaration type in list.Types) state.DoString("local _ = tostring(" + type.LuaName + ")", "=" + type.LuaName);
        string walker = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "LuaAnnotations", "walk_surface.lua"));
        string names = state.DoString<string>(walker, "=walk_surface") ?? string.Empty;
        return names.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Every_name_the_Lua_state_offers_has_an_annotation()
    {
        IReadOnlyList<string> offered = Offered(ShellBindings.Create());
        IReadOnlySet<string> annotated = AnnotatedNames.Of(_generated.Value);
        var missing = offered.Where(n => !annotated.Contains(n)).ToList();
        Assert.True(offered.Count > 500, $"the walk found only {offered.Count} names");
        Assert.True(missing.Count == 0,
            $"{missing.Count} names scripts can use have no annotation in docs/lua/quenmoor.lua (bound types get theirs from their " +
            "bindings; names the runtime defines in Lua or registers by hand are annotated in tools/LuaAnnotations/runtime.lua):\n  " +
            string.Join("\n  ", missing));
    }

    [Fact]
    public void The_editor_settings_name_every_global_of_the_surface()
    {
        string settings = File.ReadAllText(Path.Combine(CommittedFile.RepoRoot, "game", ".luarc.json"));
        using var json = System.Text.Json.JsonDocument.Parse(settings);
        var globals = json.RootElement.GetProperty("diagnostics.globals").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        var missing = Offered(ShellBindings.Create()).Where(n => !n.Contains('.') && !globals.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "game/.luarc.json's diagnostics.globals lacks " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("Vector3.New")]
    [InlineData("Vector2.Distance")]
    [InlineData("coroutine.wait")]
    [InlineData("UpdateBeat")]
    [InlineData("GameConst.WebUrl")]
    [InlineData("Framework.Utility.LuaHelper.GetUIManager")]
    public void The_walk_finds_names_of_every_origin(string name) =>
        Assert.Contains(name, Offered(ShellBindings.Create()));

    [Fact]
    public void A_bound_name_without_an_annotation_is_found()
    {
        // A global a script could use that the annotations never mention.
        LuaBindList list = ShellBindings.Create();
        using var state = new LuaState();
        state.Bind(list);
        state.DoString("UnannotatedHelper = { Go = function() end }");
        string walker = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "LuaAnnotations", "walk_surface.lua"));
        string[] offered = (state.DoString<string>(walker, "=walk_surface") ?? string.Empty).Split('\n');
        IReadOnlySet<string> annotated = AnnotatedNames.Of(_generated.Value);
        Assert.Equal(["UnannotatedHelper", "UnannotatedHelper.Go"], offered.Where(n => n.StartsWith("Unannotated", StringComparison.Ordinal) && !annotated.Contains(n)));
    }
}

/// <summary>The dotted names an annotation file declares: tables, classes' fields and functions.</summary>
internal static class AnnotatedNames
{
    public static IReadOnlySet<string> Of(string annotations)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var aliases = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines = annotations.Split('\n');
        // Namespaced types are built in a local and stored under their name at the end: learn those first.
        foreach (string line in lines)
        {
            Match m = Regex.Match(line, @"^([A-Za-z_][\w.]*\.[\w]+) = ([A-Za-z_]\w*)$");
            if (m.Success) aliases[m.Groups[2].Value] = m.Groups[1].Value;
        }
        string? current = null;
        foreach (string line in lines)
        {
            Match m;
            if ((m = Regex.Match(line, @"^---@class ([\w.]+)")).Success) current = m.Groups[1].Value;
            else if ((m = Regex.Match(line, @"^---@field ([\w]+)")).Success && current is not null) names.Add(current + "." + m.Groups[1].Value);
            else if ((m = Regex.Match(line, @"^function ([\w.]+?)[.:](\w+)\(")).Success)
                names.Add(aliases.GetValueOrDefault(m.Groups[1].Value, m.Groups[1].Value) + "." + m.Groups[2].Value);
            else if ((m = Regex.Match(line, @"^function (\w+)\(")).Success) names.Add(m.Groups[1].Value);
            else if ((m = Regex.Match(line, @"^(?:local )?([A-Za-z_][\w.]*) = ")).Success)
                names.Add(aliases.GetValueOrDefault(m.Groups[1].Value, m.Groups[1].Value));
        }
        return names;
    }
}
