namespace Framework.Network;

/// <summary>Why a connection was lost.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
