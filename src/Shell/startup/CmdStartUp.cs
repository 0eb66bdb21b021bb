using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;

namespace Framework;

/// <summary>Creates the managers in their fixed order; each one's creation hook runs before the next is asked for.</summary>
public class CmdStartUp : SimpleCommand
{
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
        Singleton.GetInstance<UIManager>()?.ShowUI2("DownloadView", null);
        Singleton.GetInstance<ResourceManager>();
        Singleton.GetInstance<DownloadManager>();
        Singleton.GetInstance<LuaManager>();
        Singleton.GetInstance<NetworkManager>();
        Singleton.GetInstance<GameManager>();
    }
}
