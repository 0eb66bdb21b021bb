using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua.Binding;

namespace Framework;

/// <summary>
/// The shell's types as the scripts see them. Each type lists the members the scripts may call; a name
/// whose member does not exist yet is simply not offered.
/// </summary>
public static class ShellBindings
{
    private static readonly string[] GameConstFlags =
        { "DebugMode", "LogMode", "UpdateMode", "LuaByteMode", "LuaBundleMode", "AppStoreReview", "Platform" };

    public static LuaBindList Create()
    {
        var list = new LuaBindList();
        list.Add(typeof(GameConst), "GameConst",
            GameConstFlags.Concat(new[] { "GameName", "AssetsDir", "BundleSuffix", "WebUrl", "VersionNumber", "VersionBytes", "VersionCode", "AppStoreConfig" }),
            readOnly: new[] { "GameName", "AssetsDir", "BundleSuffix", "WebUrl", "VersionNumber", "VersionBytes", "VersionCode", "AppStoreConfig" });
        list.Add<LuaListItem>("LuaListItem", new[] { "AddClick", "AddSliderChange", "AddToggleClick", "RemoveClick", "ClearClick" });
        list.Add<LuaBehaviour>("LuaBehaviour", new[]
        {
            "AddClick", "AddToggleClick", "AddClickWithoutSound", "AddScrollRectChange", "AddSliderChange", "AddItemTogClick",
            "RemoveClick", "ClearClick",
        });
        list.Add<PoolManager>(members: new[] { "CreatePool", "GetPool", "GetGameObject", "Recyle" });
        list.Add<GameManager>(members: new[] { "OnMessage", "CheckAppStoreReview", "CheckExtractResource", "OnResourceInited" });
        list.Add<LuaManager>(members: new[] { "InitStart", "DoFile", "AddBundle", "LuaGC", "Close", "mLuaState" });
        list.Add<UIManager>(members: new[]
        {
            "SetGrey", "SetDissolve", "Push", "Pop", "PeekOrNull", "SortUI", "ShowUI", "ShowUI2", "HideUI", "CloseUI",
            "HideAll", "CloseAllUI", "Grey", "UICanvas", "BgCanvas", "MainCanvas", "PopCanvas", "TipsCanvas", "GuideCanvas",
        }, readOnly: new[] { "Grey", "UICanvas", "BgCanvas", "MainCanvas", "PopCanvas", "TipsCanvas", "GuideCanvas" });
        list.Add<NetworkManager>(members: new[] { "OnInit", "Unload", "AddEvent", "SendConnect", "SendNetMessage", "Post" });
        list.Add<ResourceManager>(members: new[] { "Initialize", "LoadPrefab", "UnloadAssetBundle", "BaseDownloadingURL" });
        list.Add(typeof(Util), members: UtilMembers);
        list.Add(typeof(LuaHelper), members: new[]
        {
            "GetType", "GetTipsManager", "GetUIManager", "GetNetManager", "GetResManager", "GetLuaManager",
            "GetPoolManager", "GetAdsManager", "OnCallLuaFunc", "OnJsonCallFunc",
        });
        list.Add<Network.ByteBuffer>(members: new[]
        {
            "New", "Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString",
            "WriteBytes", "WriteBuffer", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat", "ReadDouble",
            "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush",
        });
        list.Add<View>(members: new[] { "OnMessage", "SendNotification" });
        AddEngineTypes(list);
        PackageBindings.AddTo(list);
        return list;
    }

    /// <summary>The engine's side of building windows: finding their parts, reading and setting control values.</summary>
    private static void AddEngineTypes(LuaBindList list)
    {
        list.Add<SceneObject>(members: new[]
        {
            "New", "Name", "Tag", "Layer", "ActiveSelf", "ActiveInHierarchy", "SetActive", "Node", "InstanceId", "GetComponent", "AddComponent",
            "Instantiate", "Destroy", "Find", "FindWithTag",
        }, readOnly: new[] { "ActiveSelf", "ActiveInHierarchy", "Node", "InstanceId" });
        list.Add<Node>(members: new[] { "SceneObject", "Parent", "ChildCount", "GetChild", "Find", "SetAsLastSibling", "GetSiblingIndex" },
            readOnly: new[] { "SceneObject", "Parent", "ChildCount" });
        list.Add<RectTransform>(members: new[] { "AnchoredPosition", "SizeDelta", "SceneObject" }, readOnly: new[] { "SceneObject" });
        list.Add<Text>(members: new[] { "Content", "Color", "SceneObject" }, readOnly: new[] { "SceneObject" });
        list.Add<Image>(members: new[] { "FillAmount", "SceneObject" }, readOnly: new[] { "SceneObject" });
        list.Add<Button>(members: new[] { "Interactable", "SceneObject" }, readOnly: new[] { "SceneObject" });
        list.Add<Toggle>(members: new[] { "IsOn", "Interactable", "SceneObject" }, readOnly: new[] { "SceneObject" });
        list.Add<Slider>(members: new[] { "Value", "MinValue", "MaxValue", "Interactable", "SceneObject" }, readOnly: new[] { "SceneObject" });
        list.Add<ScrollRect>(members: new[] { "NormalizedPosition", "Content", "SceneObject" }, readOnly: new[] { "SceneObject", "Content" });
    }

    private static readonly string[] UtilMembers =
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
