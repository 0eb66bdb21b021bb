/*
 * Checks what a start extracts and downloads by holding two files lists, the packaged and the
 * published one, against the notifications, log entries and files a run leaves.
 * PackageAndPublishChanged makes the lists differ and has to run before the app starts. The long
 * test then starts the app three times over one writable folder: with nothing there yet, with
 * nothing new, and after a further publication. The other test repeats the first of these runs
 * against nginx and compares the requests nginx received.
 */
using Framework;
using Framework.Core;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>The sample game from an empty writable folder to <c>GameManager.OnInit</c>, headless, against a real server.</summary>
public sealed class EndToEndTests : DeliveryFixture
{
    private const string OnInit = "GameManager.OnInit: content ready";

    private string PackagedList => Path.Combine(Packaged, GameConst.VersionBytes);

    private string PublishedList => Path.Combine(ServerFolder, GameConst.VersionBytes);

    /// <summary>Packages the game as it is, then publishes a changed copy.</summary>
    private string PackageAndPublishChanged()
    {
        string game = GameContent.CopyGame(Root.File("game"));
        GameContent.Build(game, Packaged);
        // The edits fall between the two builds, so the app carries the old content while the
        // server offers the new.
        File.AppendAllText(Path.Combine(game, "assets/common/welcome.txt"), "\nnews of the day");
        string script = Path.Combine(game, "lua/Logic/GameManager.lua");
        File.WriteAllText(script, File.ReadAllText(script).Replace("GameManager = {}", "GameManager = { Edition = 2 }", StringComparison.Ordinal));
        GameContent.Build(game, Root.File("v2"));
        GameContent.Publish(Root.File("v2"), ServerRoot);
        return game;
    }

    private void AssertEveryListedFileMatches()
    {
        foreach (var (path, md5, _) in ReadList(PublishedList)) Assert.Equal(md5, Md5File(DataPath + path));
    }

    [Fact]
    public void From_an_empty_device_to_the_running_game_and_again_after_a_new_publication()
    {
        string game = PackageAndPublishChanged();
        List<string> changed = GameContent.Changed(PackagedList, PublishedList);
        Assert.NotEmpty(changed);
        StartServer();
        StartApp();
        StepUntil(() => Logs(OnInit), "GameManager.OnInit");

        int lines = ReadList(PackagedList).Count;
        // Extraction sends one UnpackUpdate per packaged line, and the download sends a
        // DownloadFile and DownloadUpdate pair per changed file. With 10 lines and 2 changed files
        // that makes 3 + 10 + 3 + 4 + 1 = 21 names.
        var expected = new List<string> { NotifyName.DownloadState, NotifyName.UnpackTotolBytes, NotifyName.UnpackTotolCount };
        expected.AddRange(Enumerable.Repeat(NotifyName.UnpackUpdate, lines));
        expected.AddRange([NotifyName.DownloadState, NotifyName.DownloadState, NotifyName.DownloadTotolBytes]);
        foreach (string _ in changed) expected.AddRange([NotifyName.DownloadFile, NotifyName.DownloadUpdate]);
        expected.Add(NotifyName.ResourceInited);
        // DownloadSpeed is filtered out, so the number of speed reports in a run does not matter.
        Assert.Equal(expected, Probe.NamesHeard().Where(n => n != NotifyName.DownloadSpeed));
        Assert.Equal(Enumerable.Range(1, lines).Cast<object?>(), Probe.Bodies(NotifyName.UnpackUpdate));
        Assert.Equal(changed, Downloaded());
        AssertEveryListedFileMatches();

        var order = Messages(LogLevel.Info).Where(m => m is "Initialize OK!!!" or "Main: quenmoor started" or OnInit).ToList();
        Assert.Equal(["Initialize OK!!!", "Main: quenmoor started", OnInit], order);
        Assert.Empty(Messages(LogLevel.Error));
        Assert.Empty(Messages(LogLevel.Exception));

        // The same folder again: nothing to extract, nothing to download.
        int downloads = Downloaded().Count;
        ResetProcess();
        // Left in place, the first run's OnInit entry could satisfy the wait below at once.
        lock (Logged) Logged.Clear();
        StartApp();
        StepUntil(() => Logs(OnInit), "GameManager.OnInit on the second start");
        Assert.DoesNotContain(NotifyName.UnpackUpdate, Probe.NamesHeard());
        Assert.Empty(Probe.Bodies(NotifyName.DownloadFile));
        Assert.Equal(downloads, Downloaded().Count);

        // A new publication: exactly its changed files come down.
        string previous = Root.File("v2.list");
        // Publishing v3 replaces the published list, so the v2 list is kept as the base for
        // changedAgain.
        File.Copy(PublishedList, previous);
        File.AppendAllText(Path.Combine(game, "assets/common/welcome.txt"), "\nmore news");
        GameContent.Build(game, Root.File("v3"));
        GameContent.Publish(Root.File("v3"), ServerRoot);
        List<string> changedAgain = GameContent.Changed(previous, PublishedList);
        ResetProcess();
        lock (Logged) Logged.Clear();
        StartApp();
        StepUntil(() => Logs(OnInit), "GameManager.OnInit after the new publication");
        // Downloaded() still holds the entries of the earlier runs, so those are skipped.
        Assert.Equal(changedAgain, Downloaded().Skip(downloads));
        AssertEveryListedFileMatches();
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void The_same_run_against_nginx()
    {
        PackageAndPublishChanged();
        List<string> changed = GameContent.Changed(PackagedList, PublishedList);
        using var nginx = new NginxServer(ServerRoot, Root.File("nginx"));
        UseWebUrl(new Uri(nginx.Address, "public/resource/").ToString());
        StartApp();
        StepUntil(() => Logs(OnInit), "GameManager.OnInit");
        // Cuts a request line down to a list path: "GET /public/resource/StandaloneWindows/lua/a?x
        // HTTP/1.1" becomes "lua/a". The slices rely on a query and the platform folder being in
        // each request. The files list is fetched too but is no changed file, so it is dropped.
        var fetched = nginx.Requests().Select(r => r.Split(' ')[1]).Select(p => p[..p.IndexOf('?')])
            .Select(p => p[(p.IndexOf("/StandaloneWindows/", StringComparison.Ordinal) + "/StandaloneWindows/".Length)..])
            .Where(p => p != GameConst.VersionBytes).ToList();
        Assert.Equal(changed, fetched);
        AssertEveryListedFileMatches();
    }
}
