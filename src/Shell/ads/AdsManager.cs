using Quenmoor.Engine.Scene;

namespace Framework;

/// <summary>Holds the ads manager's place in the start-up order; it has no members.</summary>
public class AdsManager : ScriptComponent
{
}
