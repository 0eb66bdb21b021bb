/*
 * Turns a bound engine type into the member names its script table receives, from hand-written
 * lists held as plain strings. EngineBindings.AddTo walks its two type arrays, asks Of for each
 * type's names and passes them to LuaBindList.Add, also using them to pick the read-only
 * properties. Small shared arrays build on one another and are spread into the per-type table
 * during static initialisation, so later calls are only dictionary lookups that hand out the
 * stored array. A type without an entry makes Of throw, which stops AddTo at that type. The
 * compiler checks the typeof keys but not the strings, so renaming an engine member means editing
 * its name here by hand.
 */
using Quenmoor.Engine;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Audio;
using Quenmoor.Engine.Gestures;
using Quenmoor.Engine.Net;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tweens;
using Quenmoor.Engine.UI;
using Quenmoor.Engine.UI.ScrollView;

namespace Framework;

/// <summary>
/// What scripts may use of each bound engine type, by name, as the shell's bindings list their own members. A
/// public member added to an engine type stays off the script surface (and out of the annotations) until its name
/// is listed here, in its type's entry or, for a member every type of a base has, in that base's names.
/// </summary>
public static class EngineMembers
{
    // The framework's members every enum and object offers, then the engine's bases.
    private static readonly string[] m_ObjectNames = ["ToString"];
    /// <summary>
    /// Stands apart from the chain that grows out of m_ObjectNames: it spells out "ToString"
    /// itself, so a name added to m_ObjectNames doesn't reach the enums. It mixes static helpers of
    /// System.Enum, such as GetNames and Parse, with instance methods such as HasFlag and
    /// CompareTo, and "value__", the runtime's name for the field that holds an enum's number. The
    /// constants aren't covered here: each enum entry adds its own and then "New", as TouchPhase
    /// does with four constants, so a constant added to an engine enum has to be added to that
    /// enum's entry too.
    /// </summary>
    private static readonly string[] m_EnumNames = ["GetName", "GetNames", "GetUnderlyingType", "GetValues",
        "GetValuesAsUnderlyingType", "HasFlag", "IsDefined", "Parse", "Equals", "GetHashCode", "CompareTo", "ToString",
        "Format", "GetTypeCode", "ToObject", "value__"];
    /// <summary>
    /// First step of the component chain, holding three names: the inherited "ToString" and the two
    /// added here. The order of these fields matters, because static initialisers run from top to
    /// bottom and the spread copies the elements at that moment. Moved above m_ObjectNames, this
    /// line would spread an array that is still null, and the resulting exception would make the
    /// whole class unusable through a TypeInitializationException. Plain classes such as Texture
    /// and Material start from m_ObjectNames instead, so they offer neither "InstanceId" nor
    /// "IsAlive".
    /// </summary>
    private static readonly string[] m_LiveObjectNames = [.. m_ObjectNames, "InstanceId", "IsAlive"];
    /// <summary>
    /// Brings the chain to six names. MeshFilter and CanvasScaler build on this array directly, so
    /// scripts get no "Enabled" or "StartTask" on them; a name meant for those two as well belongs
    /// here and not in the next array. Whatever is added here also flows into
    /// m_ScriptComponentNames, and through it into the renderer, graphic, collider and gesture
    /// entries, so check that the member exists on that whole range of types first.
    /// </summary>
    private static readonly string[] m_ComponentNames = [.. m_LiveObjectNames, "SceneObject", "Node", "Tag"];
    /// <summary>
    /// Brings the chain to eleven names and is the widest base in the table: Camera, Light, Canvas,
    /// Animator and the loop views spread it directly, and the four arrays below extend it. One
    /// name added here therefore widens the script surface of dozens of types at once. "New" is
    /// deliberately left to the single entries, since Renderer, Graphic, Selectable, Collider and
    /// GestureRecognizer are listed without it while their concrete relatives, such as MeshRenderer
    /// or RawImage, add it themselves.
    /// </summary>
    private static readonly string[] m_ScriptComponentNames = [.. m_ComponentNames, "StartTask", "StopTask",
        "StopAllTasks", "Enabled", "IsActiveAndEnabled"];
    /// <summary>
    /// Adds four names to the eleven above, giving fifteen. Renderer's entry is exactly these,
    /// MeshRenderer has sixteen with "New", and SkinnedMeshRenderer reaches twenty-one with its
    /// mesh, weight and bone members. ParticleSystem isn't built on this array but on
    /// m_ScriptComponentNames, so a name added here doesn't appear on it.
    /// </summary>
    private static readonly string[] m_RendererNames = [.. m_ScriptComponentNames, "WorldMatrix", "Material",
        "DrawnMesh", "Bounds"];
    /// <summary>
    /// Adds twelve names to the eleven of a script component, so Graphic lists twenty-three and
    /// RawImage twenty-six with "Texture", "UvRect" and "New". "RectTransform" comes with this
    /// array only for those two entries; Canvas, Selectable and RectMask start from
    /// m_ScriptComponentNames and therefore name it themselves. Controls bound through
    /// ShellBindings have member lists of their own, so a change here has to be considered there
    /// separately.
    /// </summary>
    private static readonly string[] m_GraphicNames = [.. m_ScriptComponentNames, "SetVerticesDirty", "Raycast",
        "SetNativeSize", "Color", "Material", "DefaultMaterial", "HasCustomMaterial", "RaycastTarget", "StateTint",
        "RectTransform", "Canvas", "Mesh"];
    /// <summary>
    /// Holds the same eleven names as m_ScriptComponentNames, but in an array of its own, which
    /// gives the collider entries one place for a name they should all share. It feeds Collider and
    /// the box, mesh, sphere and capsule colliders; SphereCollider, for example, ends up with
    /// fourteen names after "Center", "Radius" and "New". CharacterController and Rigidbody spread
    /// m_ScriptComponentNames directly, so a name added here doesn't reach them.
    /// </summary>
    private static readonly string[] m_ColliderNames = [.. m_ScriptComponentNames];
    /// <summary>
    /// Adds eleven names to the script component's eleven, so the base GestureRecognizer lists
    /// twenty-two and PanGestureRecognizer, which only adds "New", twenty-three. Members particular
    /// to one gesture stay in that gesture's entry even when two share a name: "ScaleMultiplier" is
    /// written out for both the two-finger and the one-touch scale recogniser. Moving such a name
    /// up here would offer it on taps and swipes as well.
    /// </summary>
    private static readonly string[] m_GestureRecognizerNames = [.. m_ScriptComponentNames, "Reset", "StateUpdated",
        "State", "View", "ThresholdUnits", "FocusX", "FocusY", "DeltaX", "DeltaY", "DistanceX", "DistanceY"];

    /// <summary>
    /// Keyed by the exact type: Of never looks at base types, so a derived type needs its own entry
    /// even when its base has one. Inheritance isn't followed for names either. AnimatorController
    /// and AnimatorOverrideController repeat "ClipOf", "Layers" and "AnimationClips" from
    /// RuntimeAnimatorController, and a new common name must be written into all three. The field
    /// must stay below the shared arrays it spreads. Because entries use the indexer form, a second
    /// entry for the same type would silently replace the first instead of throwing. An entry only
    /// allows names; AddTo binds a type only if EngineBindings lists it.
    /// </summary>
    private static readonly Dictionary<Type, string[]> m_Lists = new()
    {
        [typeof(Camera)] = [.. m_ScriptComponentNames, "WorldToScreenPoint", "ScreenToWorldPoint", "ScreenPointToRay",
            "Render", "Orthographic", "OrthographicSize", "FieldOfView", "NearClipPlane", "FarClipPlane", "CullingMask",
            "Depth", "ClearFlags", "BackgroundColor", "TargetTexture", "AllowMSAA", "Main", "AllEnabled", "PixelWidth",
            "PixelHeight", "Aspect", "ViewMatrix", "ProjectionMatrix", "MainCameraTag", "New"],
        [typeof(CameraClearFlags)] = [.. m_EnumNames, "Skybox", "SolidColor", "Depth", "Nothing", "New"],
        [typeof(Light)] = [.. m_ScriptComponentNames, "Type", "Color", "Intensity", "Ambient", "Direction", "New"],
        [typeof(Renderer)] = [.. m_RendererNames],
        [typeof(MeshRenderer)] = [.. m_RendererNames, "New"],
        [typeof(MeshFilter)] = [.. m_ComponentNames, "Mesh", "New"],
        [typeof(SkinnedMeshRenderer)] = [.. m_RendererNames, "SharedMesh", "Weights", "Bones", "BindPoses", "SkinMatrices", "New"],
        [typeof(Texture)] = [.. m_ObjectNames, "FromPng", "FromImage", "Apply", "GetHandle", "Release", "Name", "Width",
            "Height", "Pixels", "WrapMode", "New"],
        [typeof(Material)] = [.. m_ObjectNames, "HasProperty", "GetVector", "SetVector", "GetTextureScale",
            "SetTextureScale", "GetTexture", "SetTexture", "GetFloat", "SetFloat", "GetColor", "SetColor", "Clone",
            "Name", "Shader", "Floats", "Colors", "Textures", "Vectors", "TextureScales", "LoadedTextures", "DefaultUI",
            "Revision", "New"],
        [typeof(Layers)] = [.. m_ObjectNames, "NameToLayer", "LayerToName", "Default", "UI"],
        [typeof(Canvas)] = [.. m_ScriptComponentNames, "RenderMode", "WorldCamera", "PlaneDistance", "SortingOrder",
            "OverrideSorting", "IsRootCanvas", "RectTransform", "EventCamera", "ScaleFactor", "New"],
        [typeof(CanvasScaler)] = [.. m_ComponentNames, "ComputeScale", "UiScaleMode", "ReferenceResolution",
            "MatchWidthOrHeight", "ScaleFactor", "New"],
        [typeof(Graphic)] = [.. m_GraphicNames],
        [typeof(RawImage)] = [.. m_GraphicNames, "Texture", "UvRect", "New"],
        [typeof(Selectable)] = [.. m_ScriptComponentNames, "IsInteractable", "OnPointerDown", "OnPointerUp",
            "OnPointerEnter", "OnPointerExit", "OnSelect", "OnDeselect", "Interactable", "TargetGraphic", "NormalColor",
            "HighlightedColor", "PressedColor", "DisabledColor", "IsPressed", "RectTransform"],
        [typeof(ToggleGroup)] = [.. m_ScriptComponentNames, "AnyTogglesOn", "AllowSwitchOff", "Toggles", "New"],
        [typeof(RectMask)] = [.. m_ScriptComponentNames, "RectTransform", "New"],
        [typeof(RectTransformUtility)] = [.. m_ObjectNames, "RectangleContainsScreenPoint", "WorldToScreenPoint",
            "FromInput", "ToWindow"],
        [typeof(EventSystem)] = [.. m_ObjectNames, "IsPointerOverGameObject", "SetSelectedGameObject", "Current",
            "Enabled", "DragThreshold", "CurrentSelectedGameObject", "Pointer", "New"],
        [typeof(BaseEventData)] = [.. m_ObjectNames, "Use", "SelectedObject", "Used", "New"],
        [typeof(EventTrigger)] = [.. m_ScriptComponentNames, "GetEntry", "OnPointerEnter", "OnPointerExit",
            "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnInitializePotentialDrag", "OnBeginDrag", "OnDrag",
            "OnEndDrag", "OnDrop", "OnScroll", "OnUpdateSelected", "OnSelect", "OnDeselect", "OnMove", "OnSubmit",
            "OnCancel", "Triggers", "New"],
        [typeof(EventTriggerType)] = [.. m_EnumNames, "PointerEnter", "PointerExit", "PointerDown", "PointerUp",
            "PointerClick", "Drag", "Drop", "Scroll", "UpdateSelected", "Select", "Deselect", "Move",
            "InitializePotentialDrag", "BeginDrag", "EndDrag", "Submit", "Cancel", "New"],
        [typeof(SpriteAtlasManager)] = [.. m_ObjectNames, "Get", "Register", "Request", "RetryWaiting"],
        [typeof(Input)] = [.. m_ObjectNames, "GetKey", "GetKeyDown", "GetKeyTyped", "GetKeyUp", "PointerPosition",
            "PointerDown", "PointerUp", "PointerHeld", "ScrollDelta", "MultiTouchEnabled", "InputString", "TouchCount",
            "ActiveTouchCount", "TouchSupported", "GetTouch"],
        [typeof(Touch)] = [.. m_ObjectNames, "FingerId", "Position", "Phase", "New"],
        [typeof(TouchPhase)] = [.. m_EnumNames, "Began", "Moved", "Stationary", "Ended", "New"],
        [typeof(Key)] = [.. m_EnumNames, "Space", "Return", "KeypadEnter", "Escape", "Backspace", "Tab", "Up", "Down",
            "Left", "Right", "BackQuote", "F1", "Shift", "Delete", "Home", "End", "New"],
        [typeof(EngineTime)] = [.. m_ObjectNames, "DeltaTime", "UnscaledDeltaTime", "Time", "UnscaledTime",
            "RealtimeSinceStartup", "TimeScale", "FrameCount", "FixedDeltaTime", "MaximumDeltaTime",
            "DefaultFixedDeltaTime"],
        [typeof(Display)] = [.. m_ObjectNames, "SetResolution", "Width", "Height", "FullScreen", "Orientation",
            "AutorotateToLandscapeLeft", "AutorotateToLandscapeRight", "AutorotateToPortrait",
            "AutorotateToPortraitUpsideDown", "SleepTimeout", "Dpi", "DefaultWidth", "DefaultHeight"],
        [typeof(ScreenOrientation)] = [.. m_EnumNames, "Portrait", "PortraitUpsideDown", "LandscapeLeft",
            "LandscapeRight", "AutoRotation", "New"],
        [typeof(SleepTimeout)] = [.. m_ObjectNames, "NeverSleep", "SystemSetting"],
        [typeof(AppSettings)] = [.. m_ObjectNames, "Quit", "TargetFrameRate", "RunInBackground", "IsFocused",
            "IsPaused", "QuitRequested"],
        [typeof(Resources)] = [.. m_ObjectNames, "Load", "Unload", "UnloadUnused", "Exists", "DefaultRoot", "Root"],
        [typeof(SceneManager)] = [.. m_ObjectNames, "Load", "ActiveScene"],
        [typeof(PlatformFacts)] = [.. m_ObjectNames, "Reset", "DataFolderFor", "Platform", "IsEditor", "IsMobile",
            "IsConsole", "Language", "Reachability", "WritableDataFolder", "PackagedContentFolder",
            "ApplicationDataPath", "DeviceId"],
        [typeof(Sprite)] = [.. m_ObjectNames, "Whole", "GetHashCode", "Equals", "Name", "Texture", "X", "Y", "Width",
            "Height", "Rect", "OuterUV", "New"],
        [typeof(SpriteAtlas)] = [.. m_ObjectNames, "GetSprite", "Add", "Name", "Texture", "SpriteCount", "SpriteNames",
            "New"],
        [typeof(TextAsset)] = [.. m_ObjectNames, "Name", "Bytes", "Text", "New"],
        [typeof(WebRequest)] = [.. m_ObjectNames, "Get", "Send", "Abort", "Url", "TimeoutSeconds",
            "StallTimeoutSeconds", "MaxBytes", "Clock", "Result", "IsDone", "ResponseCode", "Error", "Bytes", "Text",
            "DownloadedBytes", "DownloadProgress"],
        [typeof(ParticleSystem)] = [.. m_ScriptComponentNames, "Play", "Pause", "Stop", "Duration", "Loop",
            "SimulationSpeed", "PlayOnAwake", "Time", "IsPlaying", "IsPaused", "New"],
        [typeof(Model)] = [.. m_ObjectNames, "Instantiate", "GetClip", "FindMesh", "Name", "Parts", "Clips", "ClipCount",
            "HasNodeTree", "Controller"],
        [typeof(ModelInstance)] = [.. m_ScriptComponentNames, "Model", "Animator", "New"],
        [typeof(Animator)] = [.. m_ScriptComponentNames, "Play", "CrossFade", "CurrentStateName", "GetCurrentStateName",
            "GetNextStateName", "IsInTransition", "GetCurrentAnimatorStateInfo", "GetNextAnimatorStateInfo",
            "GetLayerWeight", "SetLayerWeight", "GetLayerIndex", "HasState", "Controller", "Speed", "LayerCount", "New"],
        [typeof(RuntimeAnimatorController)] = [.. m_ObjectNames, "ClipOf", "Name", "Layers", "LayerCount", "AnimationClips"],
        [typeof(AnimatorStateInfo)] = [.. m_ObjectNames, "IsName", "Name", "NormalizedTime", "Length", "Loop", "Speed"],
        [typeof(AnimatorState)] = [.. m_ObjectNames, "Name", "Clip", "Speed"],
        [typeof(AnimatorControllerLayer)] = [.. m_ObjectNames, "FindState", "Name", "DefaultWeight", "States",
            "DefaultState", "StateCount"],
        [typeof(AnimatorController)] = [.. m_ObjectNames, "AddLayer", "AddState", "ClipOf", "FromClips", "Name", "Layers",
            "LayerCount", "AnimationClips", "New"],
        [typeof(AnimatorOverrideController)] = [.. m_ObjectNames, "SetClip", "GetClip", "ClipOf", "BaseController",
            "OverridesCount", "Name", "Layers", "LayerCount", "AnimationClips", "New"],
        [typeof(Collider)] = [.. m_ColliderNames],
        [typeof(PhysicsWorld)] = [.. m_ObjectNames, "DefaultRaycastLayers"],
        [typeof(BoxCollider)] = [.. m_ColliderNames, "Center", "Size", "WorldBounds", "New"],
        [typeof(MeshCollider)] = [.. m_ColliderNames, "SharedMesh", "New"],
        [typeof(SphereCollider)] = [.. m_ColliderNames, "Center", "Radius", "New"],
        [typeof(CapsuleCollider)] = [.. m_ColliderNames, "Center", "Radius", "Height", "Direction", "New"],
        [typeof(CharacterController)] = [.. m_ScriptComponentNames, "Move", "FootOffset", "IsGrounded", "New"],
        [typeof(Rigidbody)] = [.. m_ScriptComponentNames, "AddForce", "Gravity", "Velocity", "Mass", "IsKinematic",
            "UseGravity", "New"],
        [typeof(Animation)] = [.. m_ScriptComponentNames, "AddClip", "RemoveClip", "GetState", "Play", "IsPlayingClip",
            "Stop", "Clip", "PlayAutomatically", "ClipCount", "IsPlaying", "New"],
        [typeof(AnimationClip)] = [.. m_ObjectNames, "SetPositionKey", "SetRotationKey", "SetScaleKey",
            "SamplePosition", "SampleRotation", "SampleScale", "Name", "Loop", "Length", "New"],
        [typeof(AnimationState)] = [.. m_ObjectNames, "Name", "Clip", "Time", "Speed", "Weight", "Enabled", "Length",
            "NormalizedTime"],
        [typeof(SkinWeights)] = [.. m_ObjectNames, "Normalized", "GetHashCode", "Equals", "BoneIndex0", "Weight0",
            "BoneIndex1", "Weight1", "BoneIndex2", "Weight2", "BoneIndex3", "Weight3", "New"],
        [typeof(RenderTexture)] = [.. m_ObjectNames, "SetSize", "GetTarget", "GetHandle", "Release", "Shared",
            "GetTemporary", "ReleaseTemporary", "Name", "Width", "Height", "Depth", "Format", "IsCreated", "WrapMode",
            "New"],
        [typeof(AudioClip)] = [.. m_ObjectNames, "FromWav", "Name", "Frequency", "Channels", "Samples", "Length"],
        [typeof(AudioSource)] = [.. m_ScriptComponentNames, "Play", "Stop", "PlayOneShot", "Clip", "Volume", "Loop",
            "Mute", "IsPlaying", "New"],
        [typeof(Ease)] = [.. m_EnumNames, "Unset", "Linear", "InQuad", "OutQuad", "InOutQuad", "InCubic", "OutCubic",
            "InOutCubic", "New"],
        [typeof(LoopType)] = [.. m_EnumNames, "Restart", "Yoyo", "New"],
        [typeof(GestureRecognizer)] = [.. m_GestureRecognizerNames],
        [typeof(GestureRecognizerState)] = [.. m_EnumNames, "Possible", "Began", "Executing", "Ended", "Failed", "New"],
        [typeof(TapGestureRecognizer)] = [.. m_GestureRecognizerNames, "NumberOfTapsRequired", "MaximumDurationSeconds",
            "SequentialTapSeconds", "New"],
        [typeof(LongPressGestureRecognizer)] = [.. m_GestureRecognizerNames, "MinimumDurationSeconds", "New"],
        [typeof(PanGestureRecognizer)] = [.. m_GestureRecognizerNames, "New"],
        [typeof(SwipeGestureRecognizer)] = [.. m_GestureRecognizerNames, "Direction", "MinimumDistanceUnits",
            "MinimumSpeedUnits", "EndDirection", "VelocityX", "VelocityY", "New"],
        [typeof(SwipeGestureRecognizerDirection)] = [.. m_EnumNames, "Left", "Right", "Down", "Up", "Any", "New"],
        [typeof(ScaleGestureRecognizer)] = [.. m_GestureRecognizerNames, "WheelStep", "ScaleMultiplier", "New"],
        [typeof(RotateGestureRecognizer)] = [.. m_GestureRecognizerNames, "RotationRadiansDelta",
            "RotationDegreesDelta", "RotationRadians", "ThresholdRadians", "New"],
        [typeof(OneTouchScaleGestureRecognizer)] = [.. m_GestureRecognizerNames, "ScaleMultiplier", "TotalScale", "New"],
        [typeof(OneTouchRotateGestureRecognizer)] = [.. m_GestureRecognizerNames, "RotationRadiansDelta",
            "RotationDegreesDelta", "RotationRadians", "New"],
        [typeof(ImageGestureRecognizer)] = [.. m_GestureRecognizerNames, "AddTemplate", "ClearTemplates", "Score",
            "MinimumScore", "MinimumPoints", "MatchedName", "MatchedScore", "TemplateCount", "StrokePointCount",
            "SamplePoints", "New"],
        [typeof(JoystickGestureRecognizer)] = [.. m_GestureRecognizerNames, "Radius", "DeadZone", "Knob", "DirectionX",
            "DirectionY", "Strength", "New"],
        [typeof(DeviceInfo)] = [.. m_ObjectNames, "CentimetersToPixels", "PixelsToCentimeters", "ScreenWidth",
            "ScreenHeight", "PixelsPerInch", "IsTouchSupported", "TouchCount", "DefaultDpi"],
        [typeof(Outline)] = [.. m_ScriptComponentNames, "SetColor", "Color", "Width", "New"],
        [typeof(LoopListView)] = [.. m_ScriptComponentNames, "InitListView", "NewListViewItem", "SetListItemCount",
            "RefreshAllShownItem", "RefreshItemByItemIndex", "GetShownItemByItemIndex", "MovePanelToItemIndex",
            "ItemTotalCount", "ShownItemCount", "CreatedItemCount", "ItemPrefabDataList", "ScrollRect", "ContentRect",
            "IsVertical", "IsInitialised", "New"],
        [typeof(LoopGridView)] = [.. m_ScriptComponentNames, "InitGridView", "NewListViewItem", "SetListItemCount",
            "RefreshAllShownItem", "GetShownItemByItemIndex", "MovePanelToItemIndex", "ItemTotalCount",
            "ShownItemCount", "CreatedItemCount", "FixedCount", "LineCount", "ItemPrefabDataList", "ScrollRect",
            "ContentRect", "IsVertical", "IsInitialised", "New"],
        [typeof(LoopStaggeredGridView)] = [.. m_ScriptComponentNames, "InitListView", "NewListViewItem",
            "SetListItemCount", "GetShownItemByItemIndex", "MovePanelToItemIndex", "ItemTotalCount", "ShownItemCount",
            "CreatedItemCount", "LaidOutItemCount", "ColumnCount", "ColumnWidth", "ItemPrefabDataList", "ScrollRect",
            "ContentRect", "IsVertical", "IsInitialised", "New"],
        [typeof(LoopListViewItem)] = [.. m_ScriptComponentNames, "ParentListView", "ItemIndex", "TemplateName",
            "UserObjectData", "UserIntData", "UserStringData", "Rect", "New"],
        [typeof(LoopGridViewItem)] = [.. m_ScriptComponentNames, "ParentGridView", "Row", "Column", "ItemIndex",
            "TemplateName", "UserObjectData", "UserIntData", "UserStringData", "Rect", "New"],
        [typeof(LoopStaggeredGridViewItem)] = [.. m_ScriptComponentNames, "ParentGridView", "Column", "ItemIndex",
            "TemplateName", "UserObjectData", "UserIntData", "UserStringData", "Rect", "New"],
        [typeof(LoopListViewInitParam)] = [.. m_ObjectNames, "CopyDefaultInitParam", "ArrangeType",
            "DistanceForRecycle", "DefaultItemSize", "New"],
        [typeof(LoopGridViewInitParam)] = [.. m_ObjectNames, "CopyDefaultInitParam", "FixedCount", "ArrangeType",
            "CellSize", "DistanceForRecycle", "New"],
        [typeof(LoopStaggeredGridViewInitParam)] = [.. m_ObjectNames, "CopyDefaultInitParam", "ColumnCount", "Padding",
            "DistanceForRecycle", "New"],
        [typeof(ItemPrefabConfData)] = [.. m_ObjectNames, "ItemPrefab", "Padding", "InitCreateCount", "New"],
        [typeof(ListItemArrangeType)] = [.. m_EnumNames, "TopToBottom", "LeftToRight", "New"],
    };

    /// <summary>The engine types that have a list.</summary>
    public static IEnumerable<Type> Listed => m_Lists.Keys;

    /// <summary>The names scripts may use on <paramref name="type"/>.</summary>
    public static IReadOnlyList<string> Of(Type type) =>
        m_Lists.TryGetValue(type, out string[]? names)
            ? names
            : throw new InvalidOperationException($"the engine type {type.FullName} is bound but lists no members for scripts: list them in {nameof(EngineMembers)}");
}
