namespace Quenmoor.Engine.Platform;

public enum PlatformId
{
    WindowsEditor,
    MacEditor,
    LinuxEditor,
    WindowsPlayer,
    MacPlayer,
    LinuxPlayer,
    IOS,
    Android,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Names compared as text by the shell, so the member names are part of the contract.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Russian,
}

/// <summary>
/// What the platform tells the app about itself. The desktop host fills it in at start-up;
/// tests set any field to stand in for a phone or an editor.
/// </summary>
public static class PlatformFacts
{
    public static PlatformId Platform
    {
        get => GameHost.Current.Platform.Platform;
        set => GameHost.Current.Platform.Platform = value;
    }

    public static bool IsEditor => Platform is PlatformId.WindowsEditor or PlatformId.MacEditor or PlatformId.LinuxEditor;

    public static bool IsMobile => Platform is PlatformId.IOS or PlatformId.Android;

    public static bool IsConsole
    {
        get => GameHost.Current.Platform.IsConsole;
        set => GameHost.Current.Platform.IsConsole = value;
    }

    public static SystemLanguage Language
    {
        get => GameHost.Current.Platform.Language;
        set => GameHost.Current.Platform.Language = value;
    }

    public static NetworkReachability Reachability
    {
        get => GameHost.Current.Platform.Reachability;
        set => GameHost.Current.Platform.Reachability = value;
    }

    /// <summary>The per-app persistent folder, no trailing "/".</summary>
    public static string WritableDataFolder
    {
        get => GameHost.Current.Platform.WritableDataFolder;
        set => GameHost.Current.Platform.WritableDataFolder = value;
    }

    /// <summary>Read-only content shipped with the app, no trailing "/".</summary>
    public static string PackagedContentFolder
    {
        get => GameHost.Current.Platform.PackagedContentFolder;
        set => GameHost.Current.Platform.PackagedContentFolder = value;
    }

    /// <summary>The app's own data folder, no trailing "/"; the packaged content folder sits inside it.</summary>
    public static string ApplicationDataPath
    {
        get => GameHost.Current.Platform.ApplicationDataPath;
        set => GameHost.Current.Platform.ApplicationDataPath = value;
    }

    public static string DeviceId
    {
        get => GameHost.Current.Platform.DeviceId;
        set => GameHost.Current.Platform.DeviceId = value;
    }

    /// <summary>Restores the facts of the machine the process runs on.</summary>
    public static void Reset() => GameHost.Current.Platform = new PlatformState();

    internal static PlatformId DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return PlatformId.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return PlatformId.MacPlayer;
        return PlatformId.LinuxPlayer;
    }

    internal static SystemLanguage DetectLanguage()
    {
        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            return culture.Name.Contains("Hant", StringComparison.Ordinal) || culture.Name is "zh-TW" or "zh-HK" or "zh-MO"
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "ru" => SystemLanguage.Russian,
            _ => SystemLanguage.English,
        };
    }

    /// <summary>
    /// The persistent folder of the application <paramref name="applicationId"/> in the user's data folder, by the
    /// platform's convention: %LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS, $XDG_DATA_HOME (or
    /// ~/.local/share) elsewhere. It belongs to that application alone: the cache clean-up deletes its sub-folders.
    /// </summary>
    public static string DataFolderFor(string applicationId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationId);
        string system = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux";
        string root = UserDataRoot(system, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            () => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        return Path.Combine(root, applicationId).Replace('\\', '/').TrimEnd('/');
    }

    /// <summary>The user's data root on <paramref name="system"/> ("windows", "macos" or anything else for XDG).</summary>
    internal static string UserDataRoot(string system, Func<string, string?> environment, string home, Func<string> localAppData)
    {
        if (system == "windows")
        {
            string? local = environment("LOCALAPPDATA");
            return !string.IsNullOrEmpty(local) ? local : localAppData();
        }
        if (system == "macos") return Path.Combine(home, "Library", "Application Support");
        string? xdg = environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        return !string.IsNullOrEmpty(xdg) && xdg.StartsWith('/') ? xdg : Path.Combine(home, ".local", "share");
    }

    // Until the application names its folder, the process's own name keeps it apart from every other program.
    internal static string DefaultWritableDataFolder() => DataFolderFor(AppDomain.CurrentDomain.FriendlyName);

    internal static string DefaultDeviceId()
    {
        foreach (string file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file)) return File.ReadAllText(file).Trim();
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return Environment.MachineName;
    }
}
