namespace Framework.Network;

/// <summary>Protocol ids of the socket events that reach Lua "Network.OnSocket".</summary>
public static class Protocal
{
    public const int Connect = 100101;
    public const int Exception = 100102;
    public const int Disconnect = 100103;
    public const int Message = 100104;
}
