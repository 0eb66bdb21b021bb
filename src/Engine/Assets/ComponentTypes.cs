using System.Collections.Concurrent;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Assets;

/// <summary>Finds component types by the names templates use: a full type name, a registered short name, or a unique class name.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"\"{type.FullName}\" is not a concrete component type", nameof(type));
        s_registered[name ?? type.Name] = type;
    }

    private static int s_probed;

    /// <summary>
    /// The component type called <paramref name="name"/>, or null when none or several match. An
    /// assembly-qualified name loads its assembly; otherwise the app's own assemblies beside it are loaded on a miss.
    /// </summary>
    public static Type? Resolve(string name)
    {
        if (s_registered.TryGetValue(name, out Type? registered)) return registered;
        if (name.Contains(','))
        {
            Type? qualified = Type.GetType(name, false);
            return IsComponent(qualified) ? s_registered[name] = qualified! : null;
        }
        Type? found = Search(name);
        if (found is null && Interlocked.Exchange(ref s_probed, 1) == 0 && LoadAppAssemblies()) found = Search(name);
        return found;
    }

    /// <summary>Loads "Quenmoor.*" assemblies from the app folder that nothing has loaded yet.</summary>
    private static bool LoadAppAssemblies()
    {
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? string.Empty), StringComparer.OrdinalIgnoreCase);
        bool any = false;
        foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Quenmoor.*.dll"))
        {
            string assemblyName = Path.GetFileNameWithoutExtension(file);
            if (loaded.Contains(assemblyName)) continue;
            try
            {
                System.Reflection.Assembly.Load(new System.Reflection.AssemblyName(assemblyName));
                any = true;
            }
            catch (Exception e) when (e is IOException or BadImageFormatException)
            {
            }
        }
        return any;
    }

    private static Type? Search(string name)
    {
        Type? unique = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type? exact = assembly.GetType(name, false);
            if (IsComponent(exact)) return s_registered[name] = exact!;
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (Type t in types)
            {
                if (t.Name != name || !IsComponent(t)) continue;
                if (unique is not null && unique != t) return null;
                unique = t;
            }
        }
        if (unique is not null) s_registered[name] = unique;
        return unique;
    }

    private static bool IsComponent(Type? t) => t is not null && !t.IsAbstract && typeof(Component).IsAssignableFrom(t);
}
