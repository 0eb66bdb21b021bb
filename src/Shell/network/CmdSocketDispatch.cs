using Framework.Core;
using Framework.Interfaces;

namespace Framework;

/// <summary>Serves "DispatchMessage"; the socket events reach Lua once the network subsystem exists.</summary>
public class CmdSocketDispatch : SimpleCommand
{
    public override void Execute(INotification message)
    {
    }
}
