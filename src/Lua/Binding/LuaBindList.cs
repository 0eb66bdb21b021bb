using System.Reflection;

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
    private readonly List<LuaTypeDeclaration> _types = [];

    public IReadOnlyList<LuaTypeDeclaration> Types => _types;

    public LuaBindList Add<T>(string? luaName = null, IEnumerable<string>? members = null, IEnumerable<string>? readOnly = null) =>
        Add(typeof(T), luaName, members, readOnly);

    public LuaBindList Add(Type type, string? luaName = null, IEnumerable<string>? members = null, IEnumerable<string>? readOnly = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericTypeDefinition) throw new ArgumentException($"{type} is an open generic type", nameof(type));
        string name = luaName ?? DefaultLuaName(type);
        _types.Add(new LuaTypeDeclaration(type, name,
            members is null ? null : new HashSet<string>(members, StringComparer.Ordinal),
            new HashSet<string>(readOnly ?? [], StringComparer.Ordinal)));
        return this;
    }

    /// <summary>
    /// Names a declaration lists that Lua would not see: a listed member that does not exist or cannot be
    /// bound, and a read-only name that is not listed. Each as "LuaName.member".
    /// </summary>
    public IReadOnlyList<string> Unresolved()
    {
        var missing = new List<string>();
        foreach (LuaTypeDeclaration declaration in _types)
        {
            if (declaration.Members is null) continue;
            TypeAdapter adapter = AdapterBuilder.Get(declaration);
            foreach (string name in declaration.Members.Order(StringComparer.Ordinal))
            {
                if (!adapter.Offers(name)) missing.Add(declaration.LuaName + "." + name);
            }
            foreach (string name in declaration.ReadOnly.Order(StringComparer.Ordinal))
            {
                if (!declaration.Members.Contains(name)) missing.Add(declaration.LuaName + "." + name + " (read-only, not listed)");
            }
        }
        return missing;
    }

    internal static IEnumerable<string> PublicMemberNames(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        return type.GetMembers(flags).Where(m => m is MethodInfo or PropertyInfo or FieldInfo).Select(m => m.Name);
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
