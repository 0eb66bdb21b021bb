using Framework.Core;
using Framework.Interfaces;
using Framework.Network;

namespace Framework;

/// <summary>Serves "DispatchMessage": hands one socket event to Lua "Network.OnSocket".</summary>
public class CmdSocketDispatch : SimpleCommand
{
    public override void Execute(INotification message)
    {
        if (message.Body is KeyValuePair<int, string> pair) NetworkLua.Call("OnSocket", pair.Key, pair.Value);
    }
}
