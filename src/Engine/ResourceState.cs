namespace Quenmoor.Engine;

/// <summary>The running game's built-in resources, owned by the host: the folder they load from and those loaded so far.</summary>
internal sealed class ResourceState
{
    public readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);
    public string Root = Engine.Resources.DefaultRoot;
}
