using Framework.Interfaces;

namespace Framework.Core;

/// <summary>Base of every command; the bus builds a fresh one for each notification.</summary>
public class SimpleCommand : ICommand
{
    public virtual void Execute(INotification message)
    {
    }
}
