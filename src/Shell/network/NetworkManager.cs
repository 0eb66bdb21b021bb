using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>Joins the start-up order now; its services arrive with their subsystem.</summary>
public class NetworkManager : ScriptComponent
{
}
