using Quenmoor.Lua.Interop;

namespace Quenmoor.Lua.Binding;

/// <summary>The compiled Lua functions of one bound type; shared by every state that binds it.</summary>
internal sealed class TypeAdapter(Type type, string luaName)
{
    public Type Type { get; } = type;

    public string LuaName { get; } = luaName;

    public Dictionary<string, LuaCallback> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallback> Getters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallback> Setters { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Vector3 properties and fields of objects, as their three numbers: Lua builds and takes apart the vector
    /// table itself, which costs far less than doing it through the C API.
    /// </summary>
    public Dictionary<string, LuaCallback> Vector3Getters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallback> Vector3Setters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallback> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallback> StaticGetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, LuaCallback> StaticSetters { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether Lua sees <paramref name="name"/> on the type or its objects in any form.</summary>
    public bool Offers(string name) =>
        Methods.ContainsKey(name) || Getters.ContainsKey(name) || Setters.ContainsKey(name)
        || StaticMethods.ContainsKey(name) || StaticGetters.ContainsKey(name) || StaticSetters.ContainsKey(name);

    /// <summary>obj[i] for arrays and lists (managed indices, from 0); null for other types.</summary>
    public LuaCallback? IndexGetter { get; set; }

    public LuaCallback? IndexSetter { get; set; }

    /// <summary>dict[key] for dictionaries, asked for any key that names no member; null for other types.</summary>
    public LuaCallback? KeyGetter { get; set; }

    /// <summary>#obj: the number of entries of an array or list.</summary>
    public LuaCallback? Length { get; set; }

    /// <summary>What each compiled function calls: the overloads of a method group ("New": the constructors).</summary>
    public Dictionary<(string Name, bool IsStatic), List<System.Reflection.MethodBase>> Overloads { get; } = new();

    /// <summary>The value type of each property and field offered.</summary>
    public Dictionary<string, Type> ValueTypes { get; } = new(StringComparer.Ordinal);
}
