/*
 * Finds by reflection which fields and properties make up a component's stored state, and wraps
 * each in a Member whose delegates read and write it on a boxed instance. Of collects the list
 * once per type and caches it; Find searches that list by name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Quenmoor.Engine.Scene;

/// <summary>
/// The state of a component that templates store and copies carry: public instance fields and public read-write
/// properties declared below <see cref="Component"/>, except delegates and those marked [JsonIgnore].
/// </summary>
public static class ComponentMembers
{
    public sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    private static readonly ConcurrentDictionary<Type, IReadOnlyList<Member>> _cache = new();

    public static IReadOnlyList<Member> Of(Type type) => _cache.GetOrAdd(type, Collect);

    /// <summary>
    /// An exact match wins over one that differs in case: with both "Speed" and "speed" present,
    /// "speed" finds its own member. Null means neither pass found one.
    /// </summary>
    public static Member? Find(Type type, string name)
    {
        foreach (Member m in Of(type))
        {
            if (m.Name == name) return m;
        }
        foreach (Member m in Of(type))
        {
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        }
        return null;
    }

    private static IReadOnlyList<Member> Collect(Type type)
    {
        var members = new List<Member>();
        var seen = new HashSet<string>();
        // Walks from the most derived type upwards, so derived members come first. Stopping at
        // Component leaves out its own properties, such as Tag.
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(LiveObject); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in t.GetFields(flags))
            {
                // The name is claimed last, only once the field has passed the other tests. A base
                // member hidden or overridden by a collected one is then skipped.
                if (f.IsInitOnly || IsDelegate(f.FieldType) || f.IsDefined(typeof(JsonIgnoreAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)) || !seen.Add(f.Name)) continue;
                members.Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            foreach (PropertyInfo p in t.GetProperties(flags))
            {
                // Indexers are left out because the getter and setter delegates pass no index.
                if (p.GetIndexParameters().Length != 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (IsDelegate(p.PropertyType) || p.IsDefined(typeof(JsonIgnoreAttribute)) || !seen.Add(p.Name)) continue;
                members.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        return members;
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);
}
