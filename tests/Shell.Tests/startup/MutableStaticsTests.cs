/*
 * Scans three assemblies by reflection for static fields whose value or contents can change, and
 * holds the result against a hand-kept list of types. MutableStatics yields the (type, field)
 * pairs, using the two predicates below it to judge read-only fields by their type. The test then
 * compares both ways: a found type missing from the list fails, and so does a listed type with
 * nothing found. The list is matched by type name alone, so the reasons beside the names are for
 * people and no assertion reads them.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quenmoor.Shell.Tests.Startup;

/// <summary>
/// State of a run belongs to the host, which a reset replaces. A static field that can change (not constant, not a
/// read-only immutable value; a read-only collection or object of the project's own with fields that change counts,
/// its contents change) is allowed only in the types listed here, each with its reason. A type leaves the list when
/// its state moves to the host.
/// </summary>
public sealed class MutableStaticsTests
{
    /// <summary>
    /// Fits a type only while its contents depend on the code alone. Once something a run chose
    /// gets into such a cache, the next run in the process would see it and this reason no longer
    /// holds.
    /// </summary>
    private const string Cache = "per-type data found by reflection or compiled once; the same in every run";
    /// <summary>
    /// The test can't check this promise, since it sees only that the fields exist. Whoever adds a
    /// static field to a type listed with this reason has to add it to the reset as well.
    /// </summary>
    private const string PutBack = "put back field by field by the host's reset";

    /// <summary>
    /// Keys are spelt as Type.FullName gives them and compared ordinally: a plus sign before a
    /// nested type, a backtick and the number of type parameters after a generic one. So Singleton
    /// and Singleton`1 are two types with an entry each, and Singleton+ManagerKey`1 is a third. An
    /// entry covers its whole type, so a further mutable static in a listed type passes without a
    /// change here; check that the reason still fits it.
    /// </summary>
    private static readonly Dictionary<string, string> _allowed = new(StringComparer.Ordinal)
    {
        // engine
        ["Quenmoor.Engine.GameHost"] = "the process's one host, and the resets other assemblies register with it",
        ["Quenmoor.Engine.Assets.Material"] = "the UI's default material, made once; scripts get copies to change",
        ["Quenmoor.Engine.LiveObject"] = "instance ids stay unique across runs in one process",
        ["Quenmoor.Engine.Scene.Node"] = "placement and hierarchy versions only compared for change, so they may run on across runs",
        ["Quenmoor.Engine.EngineRandom"] = "the random source scripts seed; seeding is theirs",
        ["Quenmoor.Engine.Assets.ComponentTypes"] = Cache,
        ["Quenmoor.Engine.Assets.TemplateJson"] = "the type lookup the shell installs once for its component names",
        ["Quenmoor.Engine.Scene.ComponentMembers"] = Cache,
        ["Quenmoor.Engine.Scene.HookDetector"] = Cache,
        ["Quenmoor.Engine.Rendering.GlDepthClear"] = "a native GL entry point looked up once per process",
        ["Quenmoor.Engine.Rendering.GlLibraries"] = "the GL libraries kept loaded for the process: raylib keeps their entry points across windows",
        ["Quenmoor.Engine.Rendering.X11DisplayHold"] = "how long a display that refuses connections is waited for: the process's",
        ["Quenmoor.Engine.Rendering.Projector"] = "the one quad mesh every projector draws, built once",
        ["Quenmoor.Engine.Rendering.SceneRenderer"] = "set only while a camera renders, within one call",
        ["Quenmoor.Engine.Diagnostics.Log"] = "whether the log writes to the console: the process's, not a run's",
        ["Quenmoor.Engine.Diagnostics.LogOutputs"] = "the process's console and log file writers",
        ["Quenmoor.Engine.Audio.SoundLibraryMessages"] = "the sound library's messages held back, counted for the process: its message handler is the process's",
        ["Quenmoor.Engine.UI.RichText"] = "named colours and styles registered once by the game",
        ["Quenmoor.Engine.UI.UIFonts"] = PutBack,
        ["Quenmoor.Engine.UI.Graphic"] = Cache,
        ["Quenmoor.Engine.UI.UILayout"] = "a layout pass counter only compared for change, so it may run on across runs",
        // Lua runtime
        ["Quenmoor.Lua.LuaRuntime"] = "the runtime chosen, once per process: only one can live in it",
        ["Quenmoor.Lua.Native.NativeLibraries"] = "native library handles, loaded once per process",
        ["Quenmoor.Lua.Interop.CallbackTable"] = "managed functions by id behind the one native dispatch hook; a state's entries leave with it",
        ["Quenmoor.Lua.Binding.AdapterBuilder"] = Cache,
        ["Quenmoor.Lua.Binding.LuaDelegates"] = Cache,
        ["Quenmoor.Lua.LuaFileLoader"] = "put back by LuaRuntime.ResetProcessState",
        ["Quenmoor.Lua.LuaState"] = "put back by LuaRuntime.ResetProcessState",
        ["Quenmoor.Lua.Debugging.LuaDiagnostics"] = "the state the scripts' profiler and debugger log serve; put back by the shell's reset",
        ["Quenmoor.Lua.Debugging.DebuggerLog"] = "who hears the scripts' debugger log: an attached debugger, which the shell's reset ends",
        ["Quenmoor.Lua.Debugging.ObjectFormatter"] = "the formatter compiled once per state, dropped with its state",
        // shell: scripts name these statics, so they stay; the shell's reset puts them back
        ["Framework.GameConst"] = "the flags scripts read and write by name",
        ["Framework.LuaConst"] = "the Lua folders scripts read by name",
        ["Framework.CircleGuidance"] = "the mask instance scripts read by name",
        ["Framework.RectGuidance"] = "the mask instance scripts read by name",
        ["Framework.RenderTextureMgr"] = "the model views' manager scripts read by name",
        ["Framework.Core.Controller"] = "compiled command constructors per type; the same in every run",
        ["Framework.Utility.Singleton"] = "the manager registry; put back by the shell's reset",
        ["Framework.Utility.Singleton+ManagerKey`1"] = "the registry's per-type slot; put back by the shell's reset",
        ["Framework.Utility.Singleton`1"] = "the bus's single instances; put back by the shell's reset",
        ["Framework.ShellState"] = "the per-type resets the single instances register",
        ["Framework.ShellBindings"] = "the script surface's lists, the same in every run",
        ["Framework.EngineMembers"] = "the script surface's lists, the same in every run",
        ["Framework.DownloadManager"] = "put back by the shell's reset",
        ["Framework.FilesListPrefetch"] = "put back by the shell's reset",
        ["Framework.ModelViewRender"] = "put back by the shell's reset",
        ["Framework.NetworkManager"] = "the socket event queue threads append to; put back by the shell's reset",
        ["Framework.Network.NetworkLua"] = "put back by the shell's reset",
        ["Framework.ScriptDebugging"] = "what the command line asked of the script tools and the debugger's session; put back by the shell's reset",
        ["Framework.HeldScreen"] = "what the held screen drew last; put back by the shell's reset",
        ["Quenmoor.Ads.AdPlayer"] = "put back by the ad SDK's reset",
        ["Quenmoor.Ads.AdSdk"] = "put back by the ad SDK's reset",
    };

    /// <summary>
    /// One known type stands for each assembly: engine, Lua runtime and shell. The array sets both
    /// which types are scanned and which classes IsOwnMutable takes for the project's own, so
    /// adding an assembly widens both.
    /// </summary>
    private static readonly Assembly[] _assemblies =
        [typeof(Quenmoor.Engine.GameHost).Assembly, typeof(Quenmoor.Lua.LuaState).Assembly, typeof(Framework.GameConst).Assembly];

    /// <summary>
    /// Constants drop out first. A field without readonly then counts whatever its type, so a plain
    /// static int is found; a readonly one counts only if its declared type is a mutable collection
    /// or an own class with changeable fields. The value held at run time is not looked at.
    /// Compiler-generated types, such as those holding lambdas, are skipped, but the hidden field
    /// behind a static property with a setter sits in the type itself and is found.
    /// </summary>
    private static IEnumerable<(Type Type, FieldInfo Field)> MutableStatics() =>
        from assembly in _assemblies
        from type in assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute))
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral && (!field.IsInitOnly || IsMutableCollection(field.FieldType) || IsOwnMutable(field.FieldType))
        select (type, field);

    /// <summary>A class of the project's own whose instances have a field that can change.</summary>
    private static bool IsOwnMutable(Type type) =>
        type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && _assemblies.Contains(type.Assembly)
        && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.IsInitOnly);

    /// <summary>
    /// Judges the declared type. A static readonly List or IReadOnlyList field counts, while a
    /// string, an array or a type from System.Collections.Frozen does not. The string needs its own
    /// exception because it is enumerable too.
    /// </summary>
    private static bool IsMutableCollection(Type type) =>
        typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string) && !type.IsArray
        && !(type.IsGenericType && type.GetGenericTypeDefinition().Namespace == "System.Collections.Frozen");

    [Fact]
    public void Mutable_statics_are_only_where_the_list_says_why()
    {
        // Made into a list because both checks below read it, and the reflection then runs once.
        var found = MutableStatics().ToList();
        // FullName can be null for some constructed generic types, but GetTypes returns
        // definitions, which have one. The field's name is added so that a failure shows which
        // field to look at.
        var outside = found.Where(f => !_allowed.ContainsKey(f.Type.FullName!)).Select(f => f.Type.FullName + "." + f.Field.Name);
        // Runs first, so stale entries are reported only once nothing is outside the list. A
        // renamed type therefore fails here under its new name, and after that is added, below
        // under its old one.
        Assert.Empty(outside);
        // An entry whose type has moved its state to the host leaves the list.
        var stale = _allowed.Keys.Except(found.Select(f => f.Type.FullName!));
        // Except compares names as a set, so a type with several mutable fields still answers for
        // its one entry.
        Assert.Empty(stale);
    }
}
