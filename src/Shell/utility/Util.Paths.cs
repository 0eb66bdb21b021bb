using Quenmoor.Engine.Platform;

namespace Framework.Utility;

/// <summary>Storage roots and platform queries. Nothing is cached: flags changed by scripts apply on the next read.</summary>
public static partial class Util
{
    /// <summary>The content root, always ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            if (GameConst.AppStoreReview) return PlatformFacts.PackagedContentFolder + "/";
            if (PlatformFacts.IsMobile) return PlatformFacts.WritableDataFolder + "/" + GameConst.GameName + "/";
            var platform = PlatformFacts.Platform;
            // The Windows player unpacks into its writable folder like the other desktop players: where it is
            // installed is often not writable for a player, and updating in place would rewrite the package itself.
            if (platform == PlatformId.WindowsPlayer) return PlatformFacts.WritableDataFolder + "/" + GameConst.GameName + "/";
            if (GameConst.DebugMode && PlatformFacts.IsEditor) return PlatformFacts.PackagedContentFolder + "/";
            if (platform == PlatformId.MacEditor)
            {
                string appData = PlatformFacts.ApplicationDataPath;
                int cut = appData.LastIndexOf('/');
                return (cut >= 0 ? appData[..(cut + 1)] : string.Empty) + GameConst.GameName + "/";
            }
            // The fixed "D:/" root of other desktops only means something on Windows; elsewhere the
            // app's own writable folder takes its place.
            if (OperatingSystem.IsWindows()) return "D:/" + GameConst.GameName + "/";
            return PlatformFacts.WritableDataFolder + "/" + GameConst.GameName + "/";
        }
    }

    /// <summary>Where the packaged content is addressed from, always ending in "/".</summary>
    public static string ContentPath => PlatformFacts.Platform switch
    {
        PlatformId.IOS => PlatformFacts.ApplicationDataPath + "/Raw/",
        PlatformId.Android => "jar:file://" + PlatformFacts.ApplicationDataPath + "!/assets/",
        _ => PlatformFacts.ApplicationDataPath + "/" + Path.GetFileName(PlatformFacts.PackagedContentFolder) + "/",
    };

    /// <summary>The "file://" URL of the content root.</summary>
    public static string RelativePath
    {
        // Debug mode reads packaged content on anything that is neither mobile nor console, so
        // there this can point somewhere other than DataPath does.
        get
        {
            string packaged = "file://" + PlatformFacts.PackagedContentFolder + "/";
            if (GameConst.AppStoreReview) return packaged;
            if (GameConst.DebugMode && PlatformFacts.IsEditor) return packaged;
            if (!PlatformFacts.IsMobile && !PlatformFacts.IsConsole && GameConst.DebugMode) return packaged;
            return "file://" + DataPath;
        }
    }

    /// <summary>
    /// The switch applies to the platform alone, and its result supplies the slashes around the
    /// platform folder. Nothing is inserted between WebUrl and VersionNumber.
    /// </summary>
    public static string WebUrlPlatform => GameConst.WebUrl + GameConst.VersionNumber + PlatformFacts.Platform switch
    {
        PlatformId.IOS => "/iOS/",
        PlatformId.Android => "/Android/",
        _ => "/StandaloneWindows/",
    };

    public static bool NetAvailable => PlatformFacts.Reachability != NetworkReachability.NotReachable;

    public static bool IsWifi => PlatformFacts.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// The "or" belongs to the pattern, so the editor check covers both platforms.
    /// </summary>
    public static bool IsApplePlatform =>
        !PlatformFacts.IsEditor && PlatformFacts.Platform is PlatformId.IOS or PlatformId.MacPlayer;

    public static bool IsPCPlatform => PlatformFacts.Platform is
        PlatformId.WindowsPlayer or PlatformId.MacPlayer or PlatformId.WindowsEditor or PlatformId.LinuxPlayer;

    public static bool IsAndroidPlatform => !PlatformFacts.IsEditor && PlatformFacts.Platform == PlatformId.Android;

    public static bool IsChinese
    {
        get
        {
            string name = PlatformFacts.Language.ToString();
            return name == "ChineseSimplified" || name == "ChineseTraditional" || name == "Chinese";
        }
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, truncated.</summary>
    public static long GetTime() => MillisecondsSinceEpoch(DateTime.UtcNow);

    internal static long MillisecondsSinceEpoch(DateTime utc)
    {
        // Ticks are taken as they are, with no time zone conversion, so the argument must already
        // be UTC. A millisecond is 10,000 ticks, and the cast drops the fraction: 15,999 ticks
        // after the epoch give 1.
        long ticks = utc.Ticks - DateTime.UnixEpoch.Ticks;
        return (long)(ticks / (double)TimeSpan.TicksPerMillisecond);
    }
}
