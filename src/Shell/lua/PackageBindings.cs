using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Audio;
using Quenmoor.Engine.Gestures;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI.ScrollView;
using Quenmoor.Lua.Binding;

namespace Framework;

/// <summary>
/// The packages a game expects beside the shell's own types: gestures on the window, character animation
/// control, audio and the recycling scroll views, with the members <see cref="EngineMembers"/> lists for them.
/// </summary>
public static class PackageBindings
{
    public static readonly Type[] Gestures =
    [
        typeof(GestureRecognizer), typeof(GestureRecognizerState), typeof(TapGestureRecognizer), typeof(LongPressGestureRecognizer),
        typeof(PanGestureRecognizer), typeof(SwipeGestureRecognizer), typeof(SwipeGestureRecognizerDirection),
        typeof(ScaleGestureRecognizer), typeof(RotateGestureRecognizer), typeof(OneTouchScaleGestureRecognizer),
        typeof(OneTouchRotateGestureRecognizer), typeof(ImageGestureRecognizer), typeof(JoystickGestureRecognizer), typeof(DeviceInfo),
    ];

    /// <summary>The animation-control package: a controller of layered states, and one that shows other clips in another's states.</summary>
    public static readonly Type[] AnimationControl = [typeof(AnimatorController), typeof(AnimatorOverrideController)];

    /// <summary>The outline effect.</summary>
    public static readonly Type[] Outlines = [typeof(Outline)];

    public static readonly Type[] Audio = [typeof(AudioClip), typeof(AudioSource)];

    public static readonly Type[] ScrollViews =
    [
        typeof(LoopListView), typeof(LoopGridView), typeof(LoopStaggeredGridView),
        typeof(LoopListViewItem), typeof(LoopGridViewItem), typeof(LoopStaggeredGridViewItem),
        typeof(LoopListViewInitParam), typeof(LoopGridViewInitParam), typeof(LoopStaggeredGridViewInitParam),
        typeof(ItemPrefabConfData), typeof(ListItemArrangeType),
    ];

    /// <summary>Audio is the engine's and is bound with it.</summary>
    public static void AddAudio(LuaBindList list) => AddAll(list, Audio);

    public static void AddGestures(LuaBindList list) => AddAll(list, Gestures);

    public static void AddAnimationControl(LuaBindList list) => AddAll(list, AnimationControl);

    public static void AddOutline(LuaBindList list) => AddAll(list, Outlines);

    public static void AddScrollViews(LuaBindList list) => AddAll(list, ScrollViews);

    private static void AddAll(LuaBindList list, Type[] types)
    {
        foreach (Type type in types) list.Add(type, members: EngineMembers.Of(type));
    }
}
