using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;

namespace Framework;

/// <summary>
/// Creates the managers in their fixed order, each one's creation hook running before the next is asked for, and
/// hands each what it uses from the others: the one place that wires them.
/// </summary>
public class CmdStartUp : SimpleCommand
{
    /// <summary>The progress view's window, opened with the managers.</summary>
    public const string ProgressView = "DownloadView";

    public override void Execute(INotification message)
    {
        if (!Util.CheckEnvironment()) return;
        InitManager();
        Util.Log("StartUp served: managers ready on \"{0}\"", Singleton.GameManagerName);
    }

    private static void InitManager()
    {
        Singleton.GetInstance<PoolManager>();
        Singleton.GetInstance<AdsManager>();
        UIManager? ui = Singleton.GetInstance<UIManager>();
        ui?.ShowUI2(ProgressView, null);
        ResourceManager? resources = Singleton.GetInstance<ResourceManager>();
        if (ui is not null) ui.Bundles = resources;
        Singleton.GetInstance<DownloadManager>();
        Singleton.GetInstance<LuaManager>();
        Singleton.GetInstance<NetworkManager>();
        Singleton.GetInstance<GameManager>();
    }
}
