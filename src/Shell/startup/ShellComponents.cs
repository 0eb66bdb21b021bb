using System.Runtime.CompilerServices;
using Framework.Core;
using Quenmoor.Engine.Assets;

namespace Framework;

/// <summary>
/// The shell's component types that scenes, templates and scripts name: by full name ("Framework.LuaBehaviour") and
/// by class name ("MapLine"), as content names them. A class name that another component already has stops the shell
/// from loading, so a clash shows at once.
/// </summary>
internal static class ShellComponents
{
    private static readonly Type[] m_Types =
    [
        typeof(GameEntry), typeof(GameManager), typeof(PoolManager), typeof(AdsManager), typeof(UIManager),
        typeof(ResourceManager), typeof(DownloadManager), typeof(DownloadView), typeof(LuaManager), typeof(NetworkManager),
        typeof(TipsManager), typeof(LuaLooperComponent), typeof(LuaBehaviour), typeof(LuaListItem), typeof(View),
        typeof(EventTriggerListener), typeof(InputTriggerListener), typeof(OnImage),
        typeof(CircleGuidance), typeof(RectGuidance), typeof(GuidanceEventPenetrate), typeof(Guide),
        typeof(AutoSetAnchorPosForIphonex), typeof(FastShadow), typeof(MapLine), typeof(TiledImage), typeof(UICircle),
        typeof(UICamera), typeof(UIRender), typeof(RenderTextureMgr), typeof(TestRender),
        typeof(DebugModeView), typeof(FPSScripts), typeof(Quenmoor.Ads.AdPlayer),
    ];

    // Registered as the shell loads, so a scene that names them can load as soon as any shell code has run.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (Type type in m_Types) ComponentTypes.Register(type, type.Name);
    }
}
