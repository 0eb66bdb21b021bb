/*
 * Works out which hook methods a script type overrides and packs the answer into bit flags. Get
 * returns the cached mask, running Detect when a type is first asked for, and Detect puts each
 * hook's name and parameter types to Overrides. The names are plain strings, so a hook renamed in
 * ScriptComponent must be renamed here too or its bit stays unset.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quenmoor.Engine.Scene;

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    ApplicationPause = 8,
    ApplicationFocus = 16,
    ApplicationQuit = 32,
    ApplicationEvents = ApplicationPause | ApplicationFocus | ApplicationQuit,
}

/// <summary>Which per-frame hooks a script type overrides, found once per type so dispatch visits only those.</summary>
internal static class HookDetector
{
    private static readonly ConcurrentDictionary<Type, HookMask> _cache = new();

    public static HookMask Get(Type type) => _cache.GetOrAdd(type, Detect);

    private static HookMask Detect(Type type)
    {
        HookMask mask = HookMask.None;
        if (Overrides(type, "Update", Type.EmptyTypes)) mask |= HookMask.Update;
        if (Overrides(type, "LateUpdate", Type.EmptyTypes)) mask |= HookMask.LateUpdate;
        if (Overrides(type, "FixedUpdate", Type.EmptyTypes)) mask |= HookMask.FixedUpdate;
        if (Overrides(type, "OnApplicationPause", [typeof(bool)])) mask |= HookMask.ApplicationPause;
        if (Overrides(type, "OnApplicationFocus", [typeof(bool)])) mask |= HookMask.ApplicationFocus;
        if (Overrides(type, "OnApplicationQuit", Type.EmptyTypes)) mask |= HookMask.ApplicationQuit;
        return mask;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // The base definition is where the virtual method was first declared, so an unrelated or
        // "new" method called Update does not count. An override inherited from an intermediate
        // class does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(ScriptComponent) && method.DeclaringType != typeof(ScriptComponent);
    }
}
