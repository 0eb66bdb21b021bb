namespace Quenmoor.Lua;

/// <summary>A bound object that can be destroyed while Lua still holds it; Lua then sees it as gone.</summary>
public interface ILuaAliveCheck
{
    bool IsAlive { get; }
}
