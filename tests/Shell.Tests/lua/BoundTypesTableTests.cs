/*
 * Compares one table of Lua names with what the shell binds. The constructor defines the Lua
 * globals Util, Helper, SceneObject, Obj and Reach, which the table's instance expressions and the
 * inline snippets depend on. One test walks the table through Reach, two compare its order with
 * ShellBindings.Create(), and the others run short snippets, with ErrorOf turning a Lua failure
 * into text. Renaming or moving a listed type means changing the table too, because the
 * reachability and order tests both read it.
 */
using Framework;
using Framework.Utility;
using Quenmoor.Lua;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>
/// The shell's bound types as the scripts rely on them: every name of the table, reached from Lua on a real
/// instance (or on the type table for static members), the read/write rules, construction and the invalid-arguments error.
/// </summary>
public sealed class BoundTypesTableTests : UISceneFixture
{
    /// <summary>The bound-types table in registration order: Lua name, how a script gets an instance, the members.</summary>
    private static readonly (string Type, string? Instance, string[] Members)[] _table =
    [
        ("LayerSetting", "LayerSetting.New()", ["ChangeLayer", "Default", "UILayer", "MapLayer", "UI", "EffectLayer"]),
        ("GameConst", "GameConst.New()",
        [
            "DebugMode", "LogMode", "UpdateMode", "LuaByteMode", "LuaBundleMode", "GameName", "AssetsDir", "BundleSuffix", "WebUrl",
            "VersionNumber", "VersionBytes", "VersionCode", "AppStoreReview", "AppStoreConfig", "Platform",
        ]),
        ("LuaListItem", "Util.AddComponent(Obj('Item'), 'Framework.LuaListItem')", ["AddClick", "AddSliderChange", "AddToggleClick", "RemoveClick", "ClearClick"]),
        ("LuaBehaviour", "Util.AddComponent(Obj('Panel'), 'Framework.LuaBehaviour')",
            ["AddClick", "AddToggleClick", "AddClickWithoutSound", "AddScrollRectChange", "AddSliderChange", "AddItemTogClick", "RemoveClick", "ClearClick"]),
        ("AdsManager", "Helper.GetAdsManager()",
        [
            "LoadRewardVideo", "ShowRewardVideo", "LoadBanner", "ShowBanner", "HideBanner", "LoadSplash", "OnAdShow", "OnAdShowFail",
            "OnAdVideoBarClick", "OnVideoSkip", "OnAdClose", "OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnLoadRewardVideoFail",
            "OnVideoComplete", "OnVideoError", "OnVideoVerify", "OnVideoVerifyFail", "OnWaterfallRitFillFail", "OnBannerError", "OnBannerShow",
            "OnBannerDismiss", "OnBannerClick", "OnLoadBannerComplete",
        ]),
        ("EventTriggerListener", "EventTriggerListener.Get(Obj('Touch'))",
        [
            "Get", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit", "OnPointerUp", "OnSelect", "OnUpdateSelected", "OnDrag",
            "OnScroll", "OnEndDrag", "LongPress", "onClick", "onDown", "onEnter", "onExit", "onUp", "onDrag", "onScroll", "onEndDrag", "onDistance",
            "onLongPress", "onSelect", "onUpdateSelect", "Ping", "Distance",
        ]),
        ("InputTriggerListener", "InputTriggerListener.Get(Obj('Press'))", ["Get", "OnPointerDown", "OnPointerUp", "LongPress", "onDown", "onUp", "onLongPress", "Ping", "Distance"]),
        ("CircleGuidance", "Util.AddComponent(Obj('Circle'), 'CircleGuidance')", ["Init", "instance", "target", "center"]),
        ("RectGuidance", "Util.AddComponent(Obj('Rect'), 'RectGuidance')", ["Init", "instance", "target", "center"]),
        ("Framework.GameObjectPool", "Framework.GameObjectPool.New('table', Obj('Template'), 1)", ["GetGameObject", "RecyleToPool", "RecyleHandler", "PoolRoot"]),
        ("Framework.PoolManager", "Helper.GetPoolManager()", ["CreatePool", "GetPool", "GetGameObject", "Recyle"]),
        ("Framework.GameManager", "SceneObject.Find('GameManager'):GetComponent('Framework.GameManager')", ["OnMessage", "CheckAppStoreReview", "CheckExtractResource", "OnResourceInited"]),
        ("Framework.LuaManager", "Helper.GetLuaManager()", ["InitStart", "DoFile", "AddBundle", "LuaGC", "Close", "mLuaState"]),
        ("Framework.UIManager", "Helper.GetUIManager()",
        [
            "SetGrey", "SetDissolve", "Push", "Pop", "PeekOrNull", "SortUI", "ShowUI", "ShowUI2", "HideUI", "CloseUI", "HideAll", "CloseAllUI",
            "Grey", "UICanvas", "BgCanvas", "MainCanvas", "PopCanvas", "TipsCanvas", "GuideCanvas",
        ]),
        ("Framework.NetworkManager", "Helper.GetNetManager()", ["OnInit", "Unload", "AddEvent", "SendConnect", "SendNetMessage", "Post"]),
        ("Framework.ResourceManager", "Helper.GetResManager()", ["Initialize", "LoadPrefab", "UnloadAssetBundle", "BaseDownloadingURL"]),
        ("Framework.Utility.Util", null,
        [
            "DoAction", "WorldToScreenPoint", "IsNotNull", "IsOutofBounds", "Int", "Float", "Long", "Random", "FormatBytes", "GetTime", "FindPeer",
            "DestroyComponent", "EncryptDES", "DecryptDES", "SaveFile", "LoadFile", "LuaOffsetEncrypt", "LuaOffsetDecrypt", "ABOffsetEncrypt", "Encode",
            "Decode", "GetUUID", "IsNumeric", "HashToMd5Hex", "Md5", "GetMd5Code", "FileSize", "HideFile", "DeleteCache", "ClearChild", "ClearMemory",
            "IsNumber", "Log", "LogWarning", "LogError", "SetParent", "AddComponent", "Load", "UnLoad", "CheckEnvironment", "CallMethod", "SetLuaFeild",
            "GetLuaFeild", "SetRect", "SetRectOffMax", "AddCollider", "IsCurrAnim", "WorldToUIPoint", "ScreenToUIPoint", "GetRectTransformCenter",
            "GetSprite", "RaycastHit", "GetParticleDuration", "IsParticleLoop", "SetParticleSpeed", "PlayParticle", "PauseParticle", "StopParticle",
            "GetOuterUV", "DataPath", "ContentPath", "RelativePath", "WebUrlPlatform", "NetAvailable", "IsWifi", "IsApplePlatform", "IsPCPlatform",
            "IsAndroidPlatform", "IsChinese",
        ]),
        ("Framework.Utility.LuaHelper", null,
            ["GetType", "GetTipsManager", "GetUIManager", "GetNetManager", "GetResManager", "GetLuaManager", "GetPoolManager", "GetAdsManager", "OnCallLuaFunc", "OnJsonCallFunc"]),
        ("Framework.Network.ByteBuffer", "Framework.Network.ByteBuffer.New()",
        [
            "Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes", "WriteBuffer",
            "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush",
        ]),
        ("Framework.Core.View", "Util.AddComponent(Obj('View'), 'Framework.LuaBehaviour')", ["OnMessage", "SendNotification"]),
    ];

    /// <summary>Names of the table whose members are still being written elsewhere; each leaves when it arrives.</summary>
    private static readonly HashSet<string> _expectedMissing = new(StringComparer.Ordinal)
    {
    };

    public BoundTypesTableTests()
    {
        // The Framework.GameManager row looks its instance up by the scene name 'GameManager', so
        // the manager has to exist before that expression runs.
        Singleton.GetInstance<GameManager>();
        // Obj makes a named scene object under the main canvas, so components are added inside a
        // real UI tree. Reach first indexes the instance and, if that raises or there is none,
        // walks the dotted path from _G and indexes the type table instead.
        // "Framework.Utility.Util" is walked as three steps. Success means that indexing raised no
        // error, so a member whose value is nil still counts as reachable. The parentheses around
        // the last pcall cut its results down to the boolean.
        Lua.DoString("""
            Util = Framework.Utility.Util
            Helper = Framework.Utility.LuaHelper
            SceneObject = Quenmoor.Engine.Scene.SceneObject
            local canvas = Helper.GetUIManager().MainCanvas
            function Obj(name) local o = SceneObject.New(name) o.Node:SetParent(canvas, false) return o end
            function Reach(path, instance, name)
                local ok = instance ~= nil and pcall(function() return instance[name] end)
                if ok then return true end
                local t = _G
                for part in string.gmatch(path, "[^.]+") do t = t[part] end
                return (pcall(function() return t[name] end))
            end
            """);
    }

    /// <summary>
    /// Runs the snippet inside a Lua function under pcall and returns the error text, or null when
    /// it succeeds. The code is pasted in as the function body, so it must be made of statements:
    /// an assignment or a call works, a bare expression does not compile.
    /// </summary>
    private string? ErrorOf(string code) =>
        Lua.DoString<string>($"local ok, e = pcall(function() {code} end) if ok then return nil end return tostring(e)");

    [Fact]
    public void Every_name_of_the_table_is_reachable_from_a_script_on_a_real_instance()
    {
        // Failures are collected rather than asserted one at a time, so a single run reports all
        // the unreachable names.
        var unreachable = new List<string>();
        foreach ((string type, string? instance, string[] members) in _table)
        {
            // Subject is cleared first, so a failing instance expression cannot leave the previous
            // type's object in place. The pcall swallows that failure and Reach then falls back to
            // the type table, as it does for rows whose instance is null, such as
            // Framework.Utility.Util.
            Lua.DoString($"Subject = nil pcall(function() Subject = {instance ?? "nil"} end)");
            foreach (string member in members)
                if (!Lua.DoString<bool>($"return Reach('{type}', Subject, '{member}')")) unreachable.Add(type + "." + member);
        }
        // Both sides are sorted, so table order plays no part. Equality works in both directions:
        // an unlisted unreachable name fails, and so does a listed name that has become reachable.
        Assert.Equal(_expectedMissing.Order(StringComparer.Ordinal), unreachable.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_table_is_registered_first_and_in_its_order()
    {
        string[] names = _table.Select(t => t.Type).ToArray();
        // Bound types outside the table are filtered out, so they may stand between its entries.
        // Distinct keeps the first position of a Lua name that occurs more than once.
        string[] registered = ShellBindings.Create().Types.Select(t => t.LuaName).Where(names.Contains).Distinct().ToArray();
        // The table is narrowed to the registered names before comparing, so this line judges
        // order alone. Presence is checked by the module test, which rejects an index of -1.
        Assert.Equal(names.Where(n => registered.Contains(n)), registered);
        Assert.Equal("LayerSetting", ShellBindings.Create().Types[0].LuaName);
    }

    [Fact]
    public void The_modules_are_registered_globals_engine_tweening_text_Framework_then_gestures_and_scroll_views()
    {
        IReadOnlyList<Quenmoor.Lua.Binding.LuaTypeDeclaration> declared = ShellBindings.Create().Types;
        // Turns types into their positions in the declaration list, with -1 for a type that is not
        // declared. AtNames does the same by Lua name.
        int[] At(IEnumerable<Type> types) => types.Select(t => declared.ToList().FindIndex(d => d.Type == t)).ToArray();
        int[] AtNames(IEnumerable<string> names) => names.Select(n => declared.ToList().FindIndex(d => d.LuaName == n)).ToArray();
        // The table supplies two of the modules: names without a dot are the globals, and names
        // with a dot form the Framework module. The array order is the registration order being
        // checked, so a new module has to be inserted at its own place.
        int[][] modules =
        [
            AtNames(_table.Select(t => t.Type).Where(n => !n.Contains('.'))),
            At(EngineBindings.Types),
            At([typeof(Quenmoor.Engine.Tweens.Tweening), typeof(Quenmoor.Engine.Tweens.Tween), typeof(Quenmoor.Engine.Tweens.Ease)]),
            At([typeof(Quenmoor.Engine.UI.TextLabel)]),
            AtNames(_table.Select(t => t.Type).Where(n => n.Contains('.'))),
            At(PackageBindings.Gestures),
            At(PackageBindings.ScrollViews),
        ];
        // This has to come before the range check. A -1 would pull a module's minimum below its
        // predecessor and be reported as an ordering error instead of a missing type.
        Assert.All(modules, m => Assert.DoesNotContain(-1, m));
        // Modules may not overlap: the last position of one must lie below the first position of
        // the next. Positions 0 to 8 followed by 9 to 40 pass, while 0 to 9 followed by 8 to 40
        // fail. The order inside a module is left open here.
        for (int i = 1; i < modules.Length; i++)
            Assert.True(modules[i - 1].Max() < modules[i].Min(), $"module {i} starts before module {i - 1} ends");
    }

    /// <summary>
    /// The first case pins the wording with property and type name, and the others look for
    /// "read-only" alone. The cases cover names on a type table as well as properties of a live
    /// manager and a fresh pool.
    /// </summary>
    [Theory]
    [InlineData("GameConst.WebUrl = 'http://elsewhere/'", "property 'WebUrl' of GameConst is read-only")]
    [InlineData("GameConst.GameName = 'x'", "read-only")]
    [InlineData("LayerSetting.UILayer = 'x'", "read-only")]
    [InlineData("Helper.GetUIManager().Grey = nil", "read-only")]
    [InlineData("Framework.GameObjectPool.New('p', Obj('T'), 0).PoolRoot = nil", "read-only")]
    public void Read_only_names_refuse_a_write(string code, string expected)
    {
        string? error = ErrorOf(code);
        // ErrorOf gives null when the assignment went through, so this is the check that the write
        // was refused.
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The write and the read run as separate chunks, so L and C are deliberately global: a local
    /// would be gone by the time of the read. Values are compared as Lua prints them, hence "42"
    /// and "3" for numbers.
    /// </summary>
    [Theory]
    [InlineData("GameConst.DebugMode = true", "return GameConst.DebugMode", "true")]
    [InlineData("GameConst.Platform = 'iOS'", "return GameConst.Platform", "iOS")]
    [InlineData("Helper.GetResManager().BaseDownloadingURL = 'http://x/'", "return Helper.GetResManager().BaseDownloadingURL", "http://x/")]
    [InlineData("L = EventTriggerListener.Get(Obj('E')) L.Distance = 42", "return L.Distance", "42")]
    [InlineData("C = Util.AddComponent(Obj('C'), 'CircleGuidance') C.center = Vector4.New(1, 2, 3, 4)", "return C.center.z", "3")]
    public void Writable_names_keep_what_a_script_writes(string write, string read, string expected)
    {
        Lua.DoString(write);
        // The read snippet brings its own return, so it is wrapped in a function that is called at
        // once, and tostring brings booleans, numbers and strings to one comparable form.
        Assert.Equal(expected, Lua.DoString<string>("return tostring((function() " + read + " end)())"));
    }

    [Fact]
    public void GameConst_and_LayerSetting_are_constructed_from_Lua_and_their_static_names_keep_working()
    {
        // The Lua expression yields 'GameConst' for a non-nil instance and false otherwise, which
        // tostring would turn into "false".
        Assert.Equal("GameConst", Lua.DoString<string>("return tostring(GameConst.New() ~= nil and 'GameConst')"));
        // An instance is made first and the members are then read from the type tables, which
        // shows that calling New leaves static access working.
        Assert.Equal("UILayer quenmoor", Lua.DoString<string>("local s = LayerSetting.New() return LayerSetting.UILayer .. ' ' .. GameConst.GameName"));
        Assert.Equal(GameConst.VersionNumber, Lua.DoString<string>("return GameConst.VersionNumber"));
    }

    [Fact]
    public void A_call_no_overload_fits_fails_with_the_types_full_name_and_the_member()
    {
        // EndsWith leaves room for whatever Lua puts in front of the message, such as a chunk
        // position. Two plain tables match no overload of Post.
        Assert.EndsWith("invalid arguments to method: Framework.NetworkManager.Post", ErrorOf("Helper.GetNetManager():Post({}, {})"));
        // Here the argument has a bound type, yet SendNetMessage has no overload that takes a
        // ByteBuffer alone.
        Assert.EndsWith("invalid arguments to method: Framework.NetworkManager.SendNetMessage",
            ErrorOf("Helper.GetNetManager():SendNetMessage(Framework.Network.ByteBuffer.New())"));
    }
}
