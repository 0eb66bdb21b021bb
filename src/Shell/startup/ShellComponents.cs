using System.Runtime.CompilerServices;
using Framework.Core;
using Quenmoor.Engine.Assets;

namespace Framework;

/// <summary>
/// The shell's component types that scenes, templates and scripts name, by full name ("Framework.LuaBehaviour"),
/// and the few short names the shell itself uses.
/// </summary>
internal static class ShellComponents
{
    private static readonly Type[] s_types =
    [
        typeof(GameEntry), typeof(GameManager), typeof(PoolManager), typeof(AdsManager), typeof(UIManager),
        typeof(ResourceManager), typeof(DownloadManager), typeof(DownloadView), typeof(LuaManager), typeof(NetworkManager),
        typeof(TipsManager), typeof(LuaLooperComponent), typeof(LuaBehaviour), typeof(LuaListItem), typeof(View),
        typeof(EventTriggerListener), typeof(InputTriggerListener), typeof(OnImage),
        typeof(CircleGuidance), typeof(RectGuidance), typeof(GuidanceEventPenetrate), typeof(Guide),
    ];

    // Registered as the shell loads, so a scene that names them can load as soon as any shell code has run.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (Type type in s_types) ComponentTypes.Register(type);
        // Start-up opens the progress view by its window name, which names its component too.
        ComponentTypes.Register(typeof(DownloadView), nameof(DownloadView));
    }
}
