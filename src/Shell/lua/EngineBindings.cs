using Quenmoor.Engine;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Net;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua.Binding;

namespace Framework;

/// <summary>
/// The engine classes the game's scripts build and drive their scenes and windows with, each with the members
/// <see cref="EngineMembers"/> lists for it. The scene object, node and the controls the window templates use
/// are bound with their own member lists in <see cref="ShellBindings"/>.
/// </summary>
public static class EngineBindings
{
    public static readonly Type[] Types =
    [
        // scene and rendering
        typeof(Camera), typeof(CameraClearFlags), typeof(Light), typeof(Renderer), typeof(MeshRenderer), typeof(MeshFilter),
        typeof(SkinnedMeshRenderer), typeof(Texture), typeof(Material), typeof(Layers),
        // UI: canvases, graphics, controls, the event system and its pointer data
        typeof(Canvas), typeof(CanvasScaler), typeof(Graphic), typeof(RawImage), typeof(Selectable), typeof(ToggleGroup),
        typeof(RectMask), typeof(RectTransformUtility), typeof(EventSystem), typeof(BaseEventData),
        typeof(EventTrigger), typeof(EventTriggerType), typeof(SpriteAtlasManager),
        // input, time, screen, application, resources
        typeof(Input), typeof(Key), typeof(Touch), typeof(TouchPhase), typeof(EngineTime), typeof(Display), typeof(ScreenOrientation), typeof(SleepTimeout),
        typeof(AppSettings), typeof(Resources), typeof(SceneManager), typeof(Quenmoor.Engine.Platform.PlatformFacts),
        // sprites, atlases, texts, web requests, particles and animation, physics
        typeof(Sprite), typeof(SpriteAtlas), typeof(TextAsset), typeof(WebRequest), typeof(ParticleSystem),
        // animated models: the model itself, the animator, its controllers' common base, states and layers
        typeof(Model), typeof(ModelInstance), typeof(Animator), typeof(RuntimeAnimatorController), typeof(AnimatorStateInfo), typeof(AnimatorState),
        typeof(AnimatorControllerLayer),
        typeof(Collider), typeof(PhysicsWorld),
    ];

    /// <summary>Built only when a script first names them (their tables cost nothing until then).</summary>
    public static readonly Type[] LazyTypes =
    [
        typeof(BoxCollider), typeof(MeshCollider), typeof(SphereCollider), typeof(CapsuleCollider), typeof(CharacterController),
        typeof(Rigidbody), typeof(Animation), typeof(AnimationClip),
        typeof(AnimationState), typeof(SkinWeights), typeof(RenderTexture),
    ];

    /// <summary>Facts scripts read but never set: where the data folder is (the cache clean-up deletes in it), the resources' root.</summary>
    public static readonly Type[] ReadOnlyTypes = [typeof(Quenmoor.Engine.Platform.PlatformFacts), typeof(Resources)];

    public static void AddTo(LuaBindList list)
    {
        foreach (Type type in Types.Concat(LazyTypes))
        {
            IReadOnlyList<string> members = EngineMembers.Of(type);
            if (ReadOnlyTypes.Contains(type)) list.Add(type, members: members, readOnly: type.GetProperties().Select(p => p.Name).Where(members.Contains));
            else list.Add(type, members: members);
        }
    }
}
