using System.Numerics;
using System.Reflection;
using System.Text;
using Quenmoor.Lua;
using Quenmoor.Lua.Binding;

namespace Quenmoor.LuaAnnotations;

/// <summary>
/// The Lua language-server annotations (---@meta, ---@class, ---@field, ---@param) of every bound type,
/// made from the compiled adapters themselves so the file names exactly what scripts can call.
/// </summary>
public static class Annotations
{
    public static string Generate(LuaBindList list)
    {
        IReadOnlyList<LuaTypeDescription> types = LuaSurface.Describe(list);
        var names = new Dictionary<Type, string>();
        foreach (LuaTypeDescription t in types) names.TryAdd(t.Type, t.LuaName);

        var text = new StringBuilder();
        text.Append("---@meta\n");
        text.Append("-- The script surface of quenmoor, generated from its bindings by tools/LuaAnnotations on every build; do not edit.\n\n");
        var tables = new HashSet<string>(StringComparer.Ordinal);
        foreach (LuaTypeDescription type in types)
        {
            int dot = type.LuaName.LastIndexOf('.');
            if (dot > 0) DeclareTables(text, type.LuaName[..dot], tables);
            WriteType(text, type, names);
        }
        text.Append(RuntimeAnnotationText);
        return text.ToString();
    }

    // The names the runtime defines in Lua itself have no adapter to read; they are written by hand beside it.
    private static readonly Lazy<string> _runtimeAnnotations = new(() =>
    {
        using Stream stream = typeof(Annotations).Assembly.GetManifestResourceStream("runtime.lua")
            ?? throw new InvalidOperationException("the runtime's annotations are not embedded in quenmoor-luadoc");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal);
    });

    /// <summary>The hand-written annotations of the names the runtime defines in Lua.</summary>
    public static string RuntimeAnnotationText => _runtimeAnnotations.Value;

    private static void DeclareTables(StringBuilder text, string path, HashSet<string> tables)
    {
        string prefix = string.Empty;
        foreach (string part in path.Split('.'))
        {
            prefix = prefix.Length == 0 ? part : prefix + "." + part;
            if (tables.Add(prefix)) text.Append(prefix).Append(" = ").Append(prefix).Append(" or {}\n");
        }
        text.Append('\n');
    }

    private static void WriteType(StringBuilder text, LuaTypeDescription type, Dictionary<Type, string> names)
    {
        // A global type is its own table; a namespaced one is built in a local and stored in its namespace.
        bool global = !type.LuaName.Contains('.');
        string local = type.LuaName.Replace('.', '_');
        text.Append("---@class ").Append(type.LuaName);
        // Handles offer the members of every bound base class, as the nearest bound ancestor's do.
        for (Type? b = type.Type.BaseType; b is not null; b = b.BaseType)
        {
            if (!names.TryGetValue(b, out string? baseName) || baseName == type.LuaName) continue;
            text.Append(" : ").Append(baseName);
            break;
        }
        text.Append('\n');
        foreach (LuaMemberDescription m in type.Members.Where(m => m.Kind is LuaMemberKind.Field or LuaMemberKind.StaticField))
        {
            string access = m.Kind == LuaMemberKind.StaticField ? "static, " : string.Empty;
            string rule = m.Writable ? m.Readable ? "read/write" : "write-only" : "read-only";
            text.Append("---@field ").Append(m.Name).Append(' ').Append(LuaType(m.ValueType, names)).Append(" @").Append(access).Append(rule).Append('\n');
        }
        text.Append(global ? string.Empty : "local ").Append(local).Append(" = {}\n");
        foreach (LuaMemberDescription m in type.Members.Where(m => m.Kind is LuaMemberKind.Method or LuaMemberKind.StaticMethod))
            WriteMethod(text, type, local, m, names);
        if (!global) text.Append(type.LuaName).Append(" = ").Append(local).Append('\n');
        text.Append('\n');
    }

    private static void WriteMethod(StringBuilder text, LuaTypeDescription type, string local, LuaMemberDescription m, Dictionary<Type, string> names)
    {
        bool isStatic = m.Kind == LuaMemberKind.StaticMethod;
        var overloads = m.Overloads.OrderByDescending(o => o.GetParameters().Length).ToList();
        MethodBase? main = overloads.FirstOrDefault();
        ParameterInfo[] ps = main?.GetParameters() ?? [];
        foreach (ParameterInfo p in ps)
        {
            bool rest = p.IsDefined(typeof(ParamArrayAttribute), false);
            text.Append("---@param ").Append(rest ? "..." : Name(p) + Optional(p)).Append(' ')
                .Append(rest ? LuaType(p.ParameterType.GetElementType(), names) : LuaType(p.ParameterType, names)).Append('\n');
        }
        foreach (MethodBase other in overloads.Skip(1))
        {
            var args = other.GetParameters().Select(p => Name(p) + Optional(p) + ": " + LuaType(p.ParameterType, names));
            if (!isStatic) args = args.Prepend("self: " + type.LuaName);
            text.Append("---@overload fun(").Append(string.Join(", ", args)).Append(')');
            string r = ResultOf(other, type, names);
            if (r.Length > 0) text.Append(": ").Append(r);
            text.Append('\n');
        }
        if (main is not null && ResultOf(main, type, names) is { Length: > 0 } result) text.Append("---@return ").Append(result).Append('\n');
        string parameters = string.Join(", ", ps.Select(p => p.IsDefined(typeof(ParamArrayAttribute), false) ? "..." : Name(p)));
        text.Append("function ").Append(local).Append(isStatic ? "." : ":").Append(m.Name).Append('(').Append(parameters).Append(") end\n");
    }

    private static string ResultOf(MethodBase method, LuaTypeDescription type, Dictionary<Type, string> names) => method switch
    {
        ConstructorInfo => type.LuaName,
        MethodInfo mi when mi.ReturnType != typeof(void) => LuaType(mi.ReturnType, names),
        _ => string.Empty,
    };

    private static readonly HashSet<string> _luaWords =
        ["self", "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "if", "in", "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while"];

    /// <summary>A trailing parameter with a default may be left out of a call.</summary>
    private static string Optional(ParameterInfo p) => p.HasDefaultValue && !p.IsDefined(typeof(ParamArrayAttribute), false) ? "?" : string.Empty;

    private static string Name(ParameterInfo p)
    {
        string name = p.Name ?? "arg" + p.Position;
        return _luaWords.Contains(name) ? name + "_" : name;
    }

    public static string LuaType(Type? type, IReadOnlyDictionary<Type, string> names)
    {
        if (type is null || type == typeof(object)) return "any";
        if (Nullable.GetUnderlyingType(type) is { } inner) return LuaType(inner, names) + "?";
        if (type == typeof(string) || type == typeof(LuaString) || type == typeof(byte[]) || type == typeof(char)) return "string";
        if (type == typeof(bool)) return "boolean";
        if (type.IsEnum || (type.IsPrimitive && type != typeof(IntPtr)) || type == typeof(decimal)) return type == typeof(IntPtr) ? "any" : "number";
        if (type == typeof(LuaFunction)) return "function";
        if (type == typeof(LuaTable)) return "table";
        if (type == typeof(Vector2)) return "Vector2";
        if (type == typeof(Vector3)) return "Vector3";
        if (type == typeof(Vector4)) return "Vector4";
        if (type == typeof(Quaternion)) return "Quaternion";
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            string args = string.Join(", ", invoke.GetParameters().Select(p => (p.Name ?? "arg") + ": " + LuaType(p.ParameterType, names)));
            return invoke.ReturnType == typeof(void) ? $"fun({args})" : $"fun({args}): {LuaType(invoke.ReturnType, names)}";
        }
        if (type.IsArray) return LuaType(type.GetElementType(), names) + "[]";
        for (Type? t = type; t is not null; t = t.BaseType)
            if (names.TryGetValue(t, out string? name)) return name;
        return "any";
    }
}
