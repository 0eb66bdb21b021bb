/*
 * Builds the list of C# types and member names that Lua scripts may reach. Create starts an empty
 * LuaBindList and hands it to one Add helper after another, here and in EngineBindings and
 * PackageBindings. LuaManager.Awake then passes the result to the Lua state's Bind; InitStart,
 * which runs Main.lua, does nothing until that state exists, so the types are in place before the
 * game's first script. Members are named by strings, so the compiler does not notice when one is
 * renamed or removed. A name marked readOnly is also repeated in that type's member list.
 */
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua.Binding;

namespace Framework;

/// <summary>
/// The shell's types as the scripts see them. Each type lists the members the scripts may call; a handle
/// also offers what its bound base classes list. Every listed name must resolve to a member, except
/// those in <see cref="ExpectedMissing"/>.
/// </summary>
public static class ShellBindings
{
    /// <summary>
    /// Names the scripts call whose members are not written yet. Each leaves this list when its member
    /// arrives; a test fails both for a listed name that resolves to nothing and for a name here that resolves.
    /// </summary>
    public static readonly IReadOnlySet<string> ExpectedMissing = new HashSet<string>(StringComparer.Ordinal)
    {
    };

    /// <summary>
    /// GameConst members left out of its readOnly list in AddGlobalTypes. When a write takes effect
    /// depends on the reader: LuaLoader copies LuaBundleMode once, in its constructor, so a
    /// script's later change does not reach the loader in use, while DebugMode is read again on
    /// each LuaLoader.AddBundle.
    /// </summary>
    private static readonly string[] m_GameConstFlags =
        { "DebugMode", "LogMode", "UpdateMode", "LuaByteMode", "LuaBundleMode", "AppStoreReview", "Platform" };

    /// <summary>
    /// Module by module: the shell's global types, the engine's, the tweens', the rich labels, then the
    /// shell's Framework types, then the gesture, animation-control and scroll-view packages.
    /// </summary>
    public static LuaBindList Create()
    {
        // A new list per call, owned by the caller. It is returned only at the end, so a helper
        // that throws leaves no half-filled list to bind.
        var list = new LuaBindList();
        AddGlobalTypes(list);
        AddEngineTypes(list);
        EngineBindings.AddTo(list);
        PackageBindings.AddAudio(list);
        AddTweens(list);
        // The rich labels are the text-rendering library's.
        list.Add<TextLabel>(members: new[] { "Content", "Color" });
        AddFrameworkTypes(list);
        PackageBindings.AddGestures(list);
        PackageBindings.AddAnimationControl(list);
        PackageBindings.AddOutline(list);
        PackageBindings.AddScrollViews(list);
        AddRuntimeDiagnostics(list);
        return list;
    }

    /// <summary>The Lua runtime's own diagnostics: the debugger's log, the profiler and the value formatter.</summary>
    private static void AddRuntimeDiagnostics(LuaBindList list)
    {
        // Added with no check of DebugMode, so scripts can reach the log, the profiler and the
        // formatter in every run.
        list.Add(typeof(Quenmoor.Lua.Debugging.DebuggerLog), members: new[] { "Log", "LogWarning", "LogError" });
        list.Add(typeof(Quenmoor.Lua.Debugging.Profiler), members: new[] { "Start", "Stop", "IsRunning", "Report", "Save" });
        list.Add(typeof(Quenmoor.Lua.Debugging.ObjectFormatter), members: new[] { "Format", "DefaultDepth" });
    }

    /// <summary>
    /// Gives each type an explicit global name, equal to its C# class name. Scripts depend on the
    /// string, so renaming a class leaves the Lua name as it was until the string changes too.
    /// </summary>
    private static void AddGlobalTypes(LuaBindList list)
    {
        list.Add<LayerSetting>("LayerSetting", new[] { "New", "ChangeLayer", "Default", "UILayer", "MapLayer", "UI", "EffectLayer" });
        // The seven flags plus nine more names make sixteen. Eight of the nine are read-only; New,
        // the ninth, is called rather than assigned. A new constant must go in both arrays to be
        // visible and protected.
        list.Add(typeof(GameConst), "GameConst",
            m_GameConstFlags.Concat(new[] { "New", "GameName", "AssetsDir", "BundleSuffix", "WebUrl", "VersionNumber", "VersionBytes", "VersionCode", "AppStoreConfig" }),
            readOnly: new[] { "GameName", "AssetsDir", "BundleSuffix", "WebUrl", "VersionNumber", "VersionBytes", "VersionCode", "AppStoreConfig" });
        // Shares AddClick, AddSliderChange, AddToggleClick, RemoveClick and ClearClick with
        // LuaBehaviour below. AddClickWithoutSound, AddScrollRectChange and AddItemTogClick are
        // listed only there, so script code moved from one type to the other may miss a name.
        list.Add<LuaListItem>("LuaListItem", new[] { "AddClick", "AddSliderChange", "AddToggleClick", "RemoveClick", "ClearClick" });
        list.Add<LuaBehaviour>("LuaBehaviour", new[]
        {
            "AddClick", "AddToggleClick", "AddClickWithoutSound", "AddScrollRectChange", "AddSliderChange", "AddItemTogClick",
            "RemoveClick", "ClearClick",
        });
        list.Add<AdsManager>("AdsManager", m_AdsMembers);
        // Pairs such as OnDrag and onDrag differ only in the case of one letter. C# and Lua both
        // tell them apart, so neither is a duplicate that can be dropped.
        list.Add<EventTriggerListener>("EventTriggerListener", new[]
        {
            "Get", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnSelect", "OnUpdateSelected",
            "OnDrag", "OnScroll", "OnEndDrag", "LongPress", "onClick", "onDown", "onEnter", "onExit", "onUp", "onDrag", "onScroll",
            "onEndDrag", "onDistance", "onLongPress", "onSelect", "onUpdateSelect", "Ping", "Distance",
            "VoidDelegate", "VoidDelegate1", "VoidDelegate2",
        });
        list.Add<InputTriggerListener>("InputTriggerListener", new[]
        {
            "Get", "OnPointerDown", "OnPointerUp", "LongPress", "onDown", "onUp", "onLongPress", "Ping", "Distance",
            "VoidDelegate", "VoidDelegate1",
        });
        // Lists the same four names as RectGuidance, so a script can drive either shape with the
        // same code; keep the two lists in step.
        list.Add<CircleGuidance>("CircleGuidance", new[] { "Init", "instance", "target", "center" });
        list.Add<RectGuidance>("RectGuidance", new[] { "Init", "instance", "target", "center" });
    }

    /// <summary>
    /// These calls pass no global name. The second positional argument would be taken as that name,
    /// which is why members is given by name here.
    /// </summary>
    private static void AddFrameworkTypes(LuaBindList list)
    {
        list.Add<MapLine>(members: new[] { "SetLine" });
        // Each string must match the C# member letter for letter, RecyleToPool and RecyleHandler
        // included. Changing a spelling means changing the member, this list and the calling
        // scripts together.
        list.Add<GameObjectPool>(members: new[] { "New", "GetGameObject", "RecyleToPool", "RecyleHandler", "PoolRoot" }, readOnly: new[] { "PoolRoot" });
        list.Add<PoolManager>(members: new[] { "CreatePool", "GetPool", "GetGameObject", "Recyle" });
        list.Add<TipsManager>(members: new[] { "ShowTips", "ShowReduceTips", "TipsCanvas" }, readOnly: new[] { "TipsCanvas" });
        list.Add<GameManager>(members: new[] { "OnMessage", "CheckAppStoreReview", "CheckExtractResource", "OnResourceInited" });
        // AddBundle as scripts see it puts "lua/" in front of the name: "Shop" is opened as
        // lua/shop under the content root and registered under the key "shop". CallFunction,
        // SetField and GetField are public in C# but not listed here.
        list.Add<LuaManager>(members: new[] { "InitStart", "DoFile", "AddBundle", "LuaGC", "Close", "mLuaState" });
        // Grey and the six canvases are read-only: scripts can work with them but cannot swap in
        // another object through this binding.
        list.Add<UIManager>(members: new[]
        {
            "SetGrey", "SetDissolve", "Push", "Pop", "PeekOrNull", "SortUI", "ShowUI", "ShowUI2", "HideUI", "CloseUI",
            "HideAll", "CloseAllUI", "Grey", "UICanvas", "BgCanvas", "MainCanvas", "PopCanvas", "TipsCanvas", "GuideCanvas",
        }, readOnly: new[] { "Grey", "UICanvas", "BgCanvas", "MainCanvas", "PopCanvas", "TipsCanvas", "GuideCanvas" });
        list.Add<NetworkManager>(members: new[] { "OnInit", "Unload", "AddEvent", "SendConnect", "SendNetMessage", "Post" });
        list.Add<ResourceManager>(members: new[] { "Initialize", "LoadPrefab", "UnloadAssetBundle", "BaseDownloadingURL" });
        // A static class cannot be a generic type argument in C#, so the typeof form is the one
        // that works for any kind of class.
        list.Add(typeof(Util), members: m_UtilMembers);
        list.Add(typeof(LuaHelper), members: new[]
        {
            "GetType", "GetTipsManager", "GetUIManager", "GetNetManager", "GetResManager", "GetLuaManager",
            "GetPoolManager", "GetAdsManager", "OnCallLuaFunc", "OnJsonCallFunc",
        });
        // Each of the nine Write names has a Read partner, from Byte to Buffer. A new value kind
        // needs both names, or scripts can handle it in one direction only.
        list.Add<Network.ByteBuffer>(members: new[]
        {
            "New", "Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString",
            "WriteBytes", "WriteBuffer", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat", "ReadDouble",
            "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush",
        });
        list.Add<View>(members: new[] { "OnMessage", "SendNotification" });
    }

    /// <summary>The engine's side of building windows: finding their parts, reading and setting control values.</summary>
    private static void AddEngineTypes(LuaBindList list)
    {
        list.Add<Component>(members: new[] { "SceneObject" }, readOnly: new[] { "SceneObject" });
        // ActiveSelf and ActiveInHierarchy are read-only because the state is changed through
        // SetActive, which is listed beside them.
        list.Add<SceneObject>(members: new[]
        {
            "New", "Name", "Tag", "Layer", "ActiveSelf", "ActiveInHierarchy", "SetActive", "Node", "InstanceId", "GetComponent", "AddComponent",
            "Instantiate", "Destroy", "Find", "FindWithTag",
        }, readOnly: new[] { "ActiveSelf", "ActiveInHierarchy", "Node", "InstanceId" });
        // Parent is read-only and changed through SetParent. Scale is written through LocalScale,
        // as LossyScale can only be read.
        list.Add<Node>(members: new[]
        {
            "SceneObject", "Parent", "ChildCount", "GetChild", "Find", "SetParent", "SetAsLastSibling", "SetSiblingIndex", "GetSiblingIndex",
            "LocalPosition", "LocalRotation", "LocalEulerAngles", "LocalScale", "Position", "Rotation", "LossyScale",
            "TransformPoint", "InverseTransformPoint",
        }, readOnly: new[] { "SceneObject", "Parent", "ChildCount", "LossyScale" });
        list.Add<RectTransform>(members: new[] { "AnchoredPosition", "SizeDelta", "AnchorMin", "AnchorMax", "Pivot", "OffsetMin", "OffsetMax", "SetSizeWithCurrentAnchors" });
        // The same two names Create lists for TextLabel, so a script can set content and color on
        // either kind of label alike.
        list.Add<Text>(members: new[] { "Content", "Color" });
        list.Add<PointerEventData>(members: new[] { "Position", "PressPosition", "Delta", "ClickCount" },
            readOnly: new[] { "Position", "PressPosition", "Delta", "ClickCount" });
        list.Add<Image>(members: new[] { "FillAmount" });
        list.Add<Button>(members: new[] { "Interactable" });
        list.Add<Toggle>(members: new[] { "IsOn", "Interactable" });
        list.Add<Slider>(members: new[] { "Value", "MinValue", "MaxValue", "Interactable" });
        // Content is read-only here but writable on Text: the same word names a different member
        // on each type.
        list.Add<ScrollRect>(members: new[] { "NormalizedPosition", "Content" }, readOnly: new[] { "Content" });
    }

    /// <summary>Tweens under short global names: Tweening.MoveLocalY(node, 200, 0.4):SetEase(Ease.InCubic).</summary>
    private static void AddTweens(LuaBindList list)
    {
        list.Add(typeof(Quenmoor.Engine.Tweens.Tweening), "Tweening", new[]
        {
            "To", "MoveLocalX", "MoveLocalY", "MoveLocalZ", "ScaleTo", "Fade", "NewSequence", "KillAll", "DefaultEase", "PlayingCount",
        }, readOnly: new[] { "PlayingCount" });
        // The third list is readOnly, passed by position. LoopType appears there as a property of
        // a tween and again below as a global of its own, so the two entries do not replace each
        // other.
        list.Add(typeof(Quenmoor.Engine.Tweens.Tween), "Tween",
            new[] { "SetLoops", "SetUpdate", "OnComplete", "Pause", "Play", "Kill", "Duration", "Loops", "LoopType", "IsActive", "IsComplete", "IsPaused", "Elapsed" },
            new[] { "Duration", "Loops", "LoopType", "IsActive", "IsComplete", "IsPaused", "Elapsed" });
        list.Add(typeof(Quenmoor.Engine.Tweens.Tweener), "Tweener", new[] { "SetEase", "EaseKind", "Target" }, new[] { "EaseKind", "Target" });
        list.Add(typeof(Quenmoor.Engine.Tweens.Sequence), "Sequence",
            new[] { "Append", "Join", "Insert", "AppendInterval", "AppendCallback", "InsertCallback", "Count" }, new[] { "Count" });
        // The two enums take their names from EngineMembers instead of a list written here, so a
        // change to what scripts see of them is made there.
        list.Add(typeof(Quenmoor.Engine.Tweens.Ease), "Ease", EngineMembers.Of(typeof(Quenmoor.Engine.Tweens.Ease)));
        list.Add(typeof(Quenmoor.Engine.Tweens.LoopType), "LoopType", EngineMembers.Of(typeof(Quenmoor.Engine.Tweens.LoopType)));
    }

    /// <summary>
    /// Read by AddGlobalTypes although declared below it. Static field initializers run in textual
    /// order before Create uses them, but a static field placed above whose initializer read this
    /// one would see null.
    /// </summary>
    private static readonly string[] m_AdsMembers =
    {
        "LoadRewardVideo", "ShowRewardVideo", "LoadBanner", "ShowBanner", "HideBanner", "LoadSplash",
        "OnAdShow", "OnAdShowFail", "OnAdVideoBarClick", "OnVideoSkip", "OnAdClose", "OnLoadRewardVideo",
        "OnLoadRewardVideoComplete", "OnLoadRewardVideoFail", "OnVideoComplete", "OnVideoError", "OnVideoVerify", "OnVideoVerifyFail",
        "OnWaterfallRitFillFail", "OnBannerError", "OnBannerShow", "OnBannerDismiss", "OnBannerClick", "OnLoadBannerComplete",
    };

    /// <summary>
    /// LuaLoader.AddBundle also relies on some of these, namely DataPath, LuaOffsetDecrypt and
    /// LogError. Changing how one behaves therefore affects both the scripts and the loading of
    /// their bundles.
    /// </summary>
    private static readonly string[] m_UtilMembers =
    {
        "DoAction", "WorldToScreenPoint", "IsNotNull", "IsOutofBounds", "Int", "Float", "Long", "Random", "FormatBytes",
        "GetTime", "FindPeer", "DestroyComponent", "EncryptDES", "DecryptDES", "SaveFile", "LoadFile", "LuaOffsetEncrypt",
        "LuaOffsetDecrypt", "ABOffsetEncrypt", "Encode", "Decode", "GetUUID", "IsNumeric", "HashToMd5Hex", "Md5",
        "GetMd5Code", "FileSize", "HideFile", "DeleteCache", "ClearChild", "ClearMemory", "IsNumber", "Log", "LogWarning",
        "LogError", "SetParent", "AddComponent", "Load", "UnLoad", "CheckEnvironment", "CallMethod", "SetLuaFeild",
        "GetLuaFeild", "SetRect", "SetRectOffMax", "AddCollider", "IsCurrAnim", "WorldToUIPoint", "ScreenToUIPoint",
        "GetRectTransformCenter", "GetSprite", "RaycastHit", "GetParticleDuration", "IsParticleLoop", "SetParticleSpeed",
        "PlayParticle", "PauseParticle", "StopParticle", "GetOuterUV", "DataPath", "ContentPath", "RelativePath",
        "WebUrlPlatform", "NetAvailable", "IsWifi", "IsApplePlatform", "IsPCPlatform", "IsAndroidPlatform", "IsChinese",
    };
}
