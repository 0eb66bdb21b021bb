/*
 * Checks the folders, addresses and yes-or-no answers that Util derives from the static settings
 * in PlatformFacts and GameConst. The helper On pretends to be a platform by writing those
 * settings, and the tests then read Util. Because the settings are shared static state, a test has
 * to set whatever its expected value depends on before it reads.
 */
using Framework;
using Framework.Utility;
using Quenmoor.Engine.Platform;

namespace Quenmoor.Shell.Tests.Utility;

public sealed class PathsTests : ShellStateTest
{
    private const string Writable = "/data/user/0/app/files";
    private const string Packaged = "/opt/app/content";
    /// <summary>
    /// The MacEditor row replaces the last part of this path, so /opt/app leads to /opt/quenmoor/.
    /// </summary>
    private const string AppData = "/opt/app";

    /// <summary>
    /// Writes all six settings on each call, so flags not passed go back to false. Change a single
    /// flag after this call, not before it.
    /// </summary>
    private static void On(PlatformId platform, bool debug = false, bool review = false, string appData = AppData)
    {
        PlatformFacts.Platform = platform;
        PlatformFacts.WritableDataFolder = Writable;
        PlatformFacts.PackagedContentFolder = Packaged;
        PlatformFacts.ApplicationDataPath = appData;
        GameConst.DebugMode = debug;
        GameConst.AppStoreReview = review;
    }

    /// <summary>
    /// The review flag sends Android to the packaged folder. DebugMode does that for the editors
    /// but not for Android, and for LinuxPlayer it moves only RelativePath, so the two results can
    /// name different folders. The paths start with a slash, hence three slashes after "file:" in
    /// the URL.
    /// </summary>
    public static TheoryData<PlatformId, bool, bool, string, string> Roots => new()
    {
        // platform, DebugMode, AppStoreReview, DataPath, RelativePath
        { PlatformId.Android, false, false, Writable + "/quenmoor/", "file://" + Writable + "/quenmoor/" },
        { PlatformId.Android, false, true, Packaged + "/", "file://" + Packaged + "/" },
        { PlatformId.Android, true, false, Writable + "/quenmoor/", "file://" + Writable + "/quenmoor/" },
        { PlatformId.IOS, false, false, Writable + "/quenmoor/", "file://" + Writable + "/quenmoor/" },
        // The Windows player's install folder may not be writable: it unpacks and updates under its writable folder.
        { PlatformId.WindowsPlayer, false, false, Writable + "/quenmoor/", "file://" + Writable + "/quenmoor/" },
        { PlatformId.WindowsEditor, true, false, Packaged + "/", "file://" + Packaged + "/" },
        { PlatformId.MacEditor, false, false, "/opt/quenmoor/", "file:///opt/quenmoor/" },
        { PlatformId.MacEditor, true, false, Packaged + "/", "file://" + Packaged + "/" },
        // Desktop players without a row of their own use the app's writable folder, not a shared root.
        { PlatformId.LinuxPlayer, false, false, Writable + "/quenmoor/", "file://" + Writable + "/quenmoor/" },
        { PlatformId.MacPlayer, false, false, Writable + "/quenmoor/", "file://" + Writable + "/quenmoor/" },
        { PlatformId.LinuxPlayer, true, false, Writable + "/quenmoor/", "file://" + Packaged + "/" },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Content_root_and_its_url(PlatformId platform, bool debug, bool review, string dataPath, string relativePath)
    {
        On(platform, debug, review);
        Assert.Equal(dataPath, Util.DataPath);
        Assert.Equal(relativePath, Util.RelativePath);
        // The trailing slash is a rule of its own: names can be appended directly.
        Assert.EndsWith("/", Util.DataPath);
        Assert.StartsWith("file://", Util.RelativePath);
    }

    [Fact]
    public void MacEditor_without_any_slash_in_the_DataPath_gives_the_bare_folder_name()
    {
        // With no slash in "Assets" there is no parent part to keep, which leaves a relative
        // folder.
        On(PlatformId.MacEditor, appData: "Assets");
        Assert.Equal("quenmoor/", Util.DataPath);
    }

    [Fact]
    public void Flag_changes_apply_on_the_next_read()
    {
        On(PlatformId.Android);
        Assert.Equal(Writable + "/quenmoor/", Util.DataPath);
        // Read once before and once after the change, so a cached first result would fail.
        GameConst.AppStoreReview = true;
        Assert.Equal(Packaged + "/", Util.DataPath);
    }

    /// <summary>
    /// These locations follow ApplicationDataPath. On Android the result is a URL into the package,
    /// not a folder path, with the exclamation mark separating the archive from the entry inside
    /// it.
    /// </summary>
    [Theory]
    [InlineData(PlatformId.IOS, AppData + "/Raw/")]
    [InlineData(PlatformId.Android, "jar:file://" + AppData + "!/assets/")]
    [InlineData(PlatformId.LinuxPlayer, AppData + "/content/")]
    [InlineData(PlatformId.WindowsEditor, AppData + "/content/")]
    public void Packaged_content_location(PlatformId platform, string expected)
    {
        On(platform);
        Assert.Equal(expected, Util.ContentPath);
    }

    /// <summary>
    /// The suffix is the version followed by a platform folder; the desktop platforms tested here
    /// share StandaloneWindows.
    /// </summary>
    [Theory]
    [InlineData(PlatformId.Android, "0.8.9/Android/")]
    [InlineData(PlatformId.IOS, "0.8.9/iOS/")]
    [InlineData(PlatformId.LinuxPlayer, "0.8.9/StandaloneWindows/")]
    [InlineData(PlatformId.MacEditor, "0.8.9/StandaloneWindows/")]
    [InlineData(PlatformId.WindowsEditor, "0.8.9/StandaloneWindows/")]
    public void Server_address_per_platform(PlatformId platform, string suffix)
    {
        On(platform);
        // The with expression copies the current settings and changes only the address. The
        // address ends in a slash because the suffix follows it directly.
        GameConst.Apply(GameConst.Settings with { WebUrl = "http://127.0.0.1:9/public/resource/" });
        Assert.Equal("http://127.0.0.1:9/public/resource/" + suffix, Util.WebUrlPlatform);
    }

    /// <summary>
    /// The families overlap and need not cover a platform: MacPlayer is both PC and Apple, while
    /// MacEditor is in none of them.
    /// </summary>
    [Theory]
    [InlineData(PlatformId.WindowsEditor, true, false, false)]
    [InlineData(PlatformId.MacEditor, false, false, false)]
    [InlineData(PlatformId.MacPlayer, true, true, false)]
    [InlineData(PlatformId.IOS, false, true, false)]
    [InlineData(PlatformId.Android, false, false, true)]
    [InlineData(PlatformId.LinuxPlayer, true, false, false)]
    public void Platform_families(PlatformId platform, bool pc, bool apple, bool android)
    {
        On(platform);
        Assert.Equal((pc, apple, android), (Util.IsPCPlatform, Util.IsApplePlatform, Util.IsAndroidPlatform));
    }

    /// <summary>
    /// A carrier connection counts as available but not as wifi.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void NetAvailable_and_IsWifi_follow_the_reachability(NetworkReachability state, bool available, bool wifi)
    {
        PlatformFacts.Reachability = state;
        Assert.Equal((available, wifi), (Util.NetAvailable, Util.IsWifi));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, true)]
    [InlineData(SystemLanguage.ChineseTraditional, true)]
    [InlineData(SystemLanguage.Chinese, true)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.Japanese, false)]
    public void IsChinese_for_every_Chinese_language_only(SystemLanguage language, bool expected)
    {
        PlatformFacts.Language = language;
        Assert.Equal(expected, Util.IsChinese);
    }

    [Fact]
    public void Time_is_truncated_milliseconds_since_the_epoch()
    {
        // A tick is 100 ns, so 9,990,000 ticks are 999 ms; added to the one second after the epoch
        // they make 1999.
        var moment = new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc).AddTicks(9_990_000);
        Assert.Equal(1999, Util.MillisecondsSinceEpoch(moment));
        long now = Util.GetTime();
        // The clock is read again after GetTime, so the upper bound cannot be below the result
        // unless the clock is set back. The 5 s below allow for a slow run.
        Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }
}
