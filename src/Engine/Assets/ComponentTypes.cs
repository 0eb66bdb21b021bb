using System.Collections.Concurrent;
using Quenmoor.Engine.Audio;
using Quenmoor.Engine.Gestures;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Engine.UI.ScrollView;

namespace Quenmoor.Engine.Assets;

/// <summary>
/// The component types that templates and scripts may name. Nothing is searched: a type is known once it is
/// registered, under its full name and any alias given. The engine registers its own here, under their class
/// names as well (the names templates use); the layers above register theirs.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        Type[] engine =
        [
            typeof(AudioSource),
            typeof(LongPressGestureRecognizer), typeof(PanGestureRecognizer), typeof(RotateGestureRecognizer),
            typeof(ScaleGestureRecognizer), typeof(SwipeGestureRecognizer), typeof(TapGestureRecognizer),
            typeof(OneTouchScaleGestureRecognizer), typeof(OneTouchRotateGestureRecognizer), typeof(ImageGestureRecognizer),
            typeof(JoystickGestureRecognizer), typeof(Outline), typeof(ModelInstance),
            typeof(Animations.Animator), typeof(Animations.Animation), typeof(BoxCollider), typeof(CapsuleCollider), typeof(MeshCollider), typeof(SphereCollider),
            typeof(CharacterController), typeof(Rigidbody), typeof(ParticleSystem),
            typeof(ColorRect), typeof(Light), typeof(MeshFilter), typeof(MeshRenderer), typeof(Projector), typeof(SkinnedMeshRenderer),
            typeof(Camera),
            typeof(Button), typeof(Canvas), typeof(CanvasScaler), typeof(EventTrigger), typeof(Image), typeof(RawImage),
            typeof(RectMask), typeof(RectTransform), typeof(ScrollRect), typeof(Slider), typeof(Text), typeof(TextLabel),
            typeof(Toggle), typeof(ToggleGroup),
            typeof(LoopGridView), typeof(LoopGridViewItem), typeof(LoopListView), typeof(LoopListViewItem),
            typeof(LoopStaggeredGridView), typeof(LoopStaggeredGridViewItem),
        ];
        foreach (Type type in engine) Register(type, type.Name);
    }

    public static void Register<T>(string? alias = null) where T : Component => Register(typeof(T), alias);

    /// <summary>Makes <paramref name="type"/> known by its full name and, when given, by <paramref name="alias"/>; a name already taken by another type is refused.</summary>
    public static void Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsComponent(type)) throw new ArgumentException($"\"{type.FullName}\" is not a concrete component type", nameof(type));
        lock (_byName)
        {
            string[] names = alias is null || alias == type.FullName ? [type.FullName!] : [type.FullName!, alias];
            foreach (string name in names)
            {
                if (_byName.TryGetValue(name, out Type? taken) && taken != type)
                    throw new ArgumentException($"component name \"{name}\" already names {taken.FullName}; {type.FullName} needs another", nameof(type));
            }
            foreach (string name in names) _byName[name] = type;
        }
    }

    /// <summary>
    /// The registered component type called <paramref name="name"/>: a full name, an alias, or a full name followed by
    /// ", " and the name of the assembly that declares it. Null when none is registered so.
    /// </summary>
    public static Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_byName.TryGetValue(name, out Type? type)) return type;
        int comma = name.IndexOf(',');
        return comma < 0 ? null : Resolve(name[..comma].Trim(), name[(comma + 1)..].Trim());
    }

    /// <summary>The registered type with full name <paramref name="fullName"/> declared in the assembly <paramref name="assembly"/>, or null.</summary>
    public static Type? Resolve(string fullName, string assembly) =>
        _byName.TryGetValue(fullName, out Type? type) && type.FullName == fullName && type.Assembly.GetName().Name == assembly ? type : null;

    private static bool IsComponent(Type type) => !type.IsAbstract && typeof(Component).IsAssignableFrom(type);
}
