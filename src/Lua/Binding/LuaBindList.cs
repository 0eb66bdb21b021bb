namespace Quenmoor.Lua.Binding;

/// <summary>One bound type: its Lua name, which members Lua sees (null: every public one) and which of them Lua may only read.</summary>
public sealed record LuaTypeDeclaration(Type Type, string LuaName, IReadOnlySet<string>? Members, IReadOnlySet<string> ReadOnly);

/// <summary>
/// The list of types bound into a state. A type's Lua name mirrors its namespace (Framework.UIManager;
/// a type without namespace is a global). Members: methods, properties, fields and "New" for construction;
/// members of base classes count as the type's own.
/// </summary>
public sealed class LuaBindList
{
    private readonly List<LuaTypeDeclaration> m_types = [];

    public IReadOnlyList<LuaTypeDeclaration> Types => m_types;

    public LuaBindList Add<T>(string? luaName = null, IEnumerable<string>? members = null, IEnumerable<string>? readOnly = null) =>
        Add(typeof(T), luaName, members, readOnly);

    public LuaBindList Add(Type type, string? luaName = null, IEnumerable<string>? members = null, IEnumerable<string>? readOnly = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition) throw new ArgumentException($"{type} is an open generic type", nameof(type));
        string name = luaName ?? DefaultLuaName(type);
        m_types.Add(new LuaTypeDeclaration(type, name,
            members is null ? null : new HashSet<string>(members, StringComparer.Ordinal),
            new HashSet<string>(readOnly ?? [], StringComparer.Ordinal)));
        return this;
    }

    public static string DefaultLuaName(Type type)
    {
        string name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        for (Type? outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType) name = outer.Name + "." + name;
        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }
}
