namespace Quenmoor.Engine.Platform;

/// <summary>The platform facts of the running game, owned by the host: the machine's own until a test or the app sets them.</summary>
internal sealed class PlatformState
{
    public PlatformId Platform = PlatformFacts.DetectPlatform();
    public bool IsConsole;
    public SystemLanguage Language = PlatformFacts.DetectLanguage();
    public NetworkReachability Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string WritableDataFolder = PlatformFacts.DefaultWritableDataFolder();
    public string PackagedContentFolder = Path.Combine(AppContext.BaseDirectory, "content").Replace('\\', '/').TrimEnd('/');
    public string ApplicationDataPath = AppContext.BaseDirectory.Replace('\\', '/').TrimEnd('/');
    public string DeviceId = PlatformFacts.DefaultDeviceId();
}
