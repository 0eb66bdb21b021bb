using System.Reflection;

namespace Quenmoor.Lua.Binding;

public enum LuaMemberKind
{
    /// <summary>Called with the object first (obj:Name()).</summary>
    Method,
    /// <summary>Called on the type table (Type.Name()).</summary>
    StaticMethod,
    Field,
    StaticField,
}

/// <summary>One name a script can use on a bound type, as the compiled adapter offers it.</summary>
public sealed record LuaMemberDescription(string Name, LuaMemberKind Kind, bool Readable, bool Writable, Type? ValueType, IReadOnlyList<MethodBase> Overloads);

public sealed record LuaTypeDescription(string LuaName, Type Type, IReadOnlyList<LuaMemberDescription> Members);

/// <summary>
/// The bound surface as scripts see it, read from the same compiled adapters the state uses, for tools
/// (editor annotations) and checks.
/// </summary>
public static class LuaSurface
{
    public static IReadOnlyList<LuaTypeDescription> Describe(LuaBindList list)
    {
        // The adapters call into the runtime; compiling them binds those calls.
        LuaRuntime.Start();
        return list.Types.Select(d => Describe(AdapterBuilder.Get(d))).ToList();
    }

    private static LuaTypeDescription Describe(TypeAdapter adapter)
    {
        var members = new List<LuaMemberDescription>();
        void Methods(Dictionary<string, Interop.LuaCallback> functions, bool isStatic)
        {
            foreach (string name in functions.Keys.Order(StringComparer.Ordinal))
                members.Add(new LuaMemberDescription(name, isStatic ? LuaMemberKind.StaticMethod : LuaMemberKind.Method, true, false, null,
                    adapter.Overloads.TryGetValue((name, isStatic), out List<MethodBase>? overloads) ? overloads : []));
        }
        void Fields(Dictionary<string, Interop.LuaCallback> getters, Dictionary<string, Interop.LuaCallback> setters, bool isStatic)
        {
            foreach (string name in getters.Keys.Union(setters.Keys).Order(StringComparer.Ordinal))
                members.Add(new LuaMemberDescription(name, isStatic ? LuaMemberKind.StaticField : LuaMemberKind.Field,
                    getters.ContainsKey(name), setters.ContainsKey(name), adapter.ValueTypes.GetValueOrDefault(name), []));
        }
        Fields(adapter.StaticGetters, adapter.StaticSetters, true);
        Fields(adapter.Getters, adapter.Setters, false);
        Methods(adapter.StaticMethods, true);
        Methods(adapter.Methods, false);
        return new LuaTypeDescription(adapter.LuaName, adapter.Type, members);
    }
}
