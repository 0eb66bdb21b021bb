namespace Framework;

/// <summary>
/// Build and run-time flags, and the fixed names and numbers of the content pipeline. Every name is static;
/// scripts may also construct one (an instance has no state of its own).
/// </summary>
public sealed class GameConst
{
    private static ShellSettings? m_Settings;

    public static bool DebugMode = false;
    public static bool LogMode = false;
    public static bool UpdateMode = true;
    public static bool LuaByteMode = true;
    public static bool LuaBundleMode = true;
    public static bool AppStoreReview = false;
    public static string Platform = "tap_apk";

    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string GameName = ContentLayout.GameName;
    public const string AssetsDir = ContentLayout.AssetsDir;
    public const string BundleSuffix = ContentLayout.BundleSuffix;
    public const string VersionNumber = ContentLayout.VersionNumber;
    public const string VersionBytes = ContentLayout.VersionBytes;
    public const string VersionCode = ContentLayout.VersionCode;
    public const string AppStoreConfig = "appStoreConfig.txt";

    /// <summary>The settings in force: the file beside the app unless <see cref="Apply"/> chose others.</summary>
    public static ShellSettings Settings => m_Settings ??= ShellSettings.Load(ShellSettings.DefaultPath);

    /// <summary>Content server base URL; its path ends in "/public/resource/".</summary>
    public static string WebUrl => Settings.WebUrl;

    public static int LuaEncryptOffset => Settings.LuaEncryptOffset;

    public static int BundleEncryptOffest => Settings.BundleEncryptOffest;

    /// <summary>Replaces the settings (a launch option, a test, the content pipeline's --settings).</summary>
    public static void Apply(ShellSettings settings) => m_Settings = settings;

    /// <summary>Restores the run-time flags and settings to their start-up values.</summary>
    public static void ResetFlags()
    {
        DebugMode = false;
        LogMode = false;
        UpdateMode = true;
        LuaByteMode = true;
        LuaBundleMode = true;
        AppStoreReview = false;
        Platform = "tap_apk";
        m_Settings = null;
    }
}
