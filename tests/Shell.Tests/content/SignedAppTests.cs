/*
 * The app is copied, given the public half of a fresh key in its settings file, and run twice as a
 * separate process on the same data folder. The first run takes a signed publication and must
 * reach the game; the second meets a list altered after signing and must stop before any download.
 * Run starts the app, polls its log for an awaited text, kills it and returns the final log, on
 * which the assertions are made.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Framework;
using Quenmoor.Pack;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>The real executable with a content key in the settings file beside it, as a shipped app carries it.</summary>
public sealed class SignedAppTests : DeliveryFixture
{
    private const string OnInit = "GameManager.OnInit: content ready";

    private readonly string _app;
    private readonly ECDsa _key = ContentKeys.Create();
    private Uri _address = null!;

    public SignedAppTests()
    {
        _app = Root.File("app");
        // The copy comes first because the settings with the public key are then saved into that
        // folder.
        AppFolder.CopyTo(_app);
        (GameConst.Settings with { ContentPublicKey = ContentKeys.PublicKeyText(_key) }).Save(Path.Combine(_app, ShellSettings.FileName));
    }

    private string PublishedList => Path.Combine(ServerFolder, GameConst.VersionBytes);

    /// <summary>
    /// The name only chooses the log file, so the runs have separate logs but share the data
    /// folder. The server address must be set before the call.
    /// </summary>
    private string Run(string name, string awaited)
    {
        string log = Root.File(name + ".log");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(_app, "quenmoor.dll"), "--headless", "--data-root", Root.File("data"),
                "--web-url", new Uri(_address, "public/resource/").ToString(), "--log", log,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        // Reading both pipes keeps the app from blocking on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        string text = string.Empty;
        // Polling stops when the text appears, the app exits or 30 seconds pass; the assertion
        // after the loop tells these apart.
        while (clock.Elapsed.TotalSeconds < 30 && !process.HasExited && !text.Contains(awaited, StringComparison.Ordinal))
        {
            Thread.Sleep(20);
            text = Read(log);
        }
        if (!process.HasExited) process.Kill();
        Assert.True(process.WaitForExit(10_000), "the app did not end");
        // Read again after the exit, so that lines written since the last poll are included.
        text = Read(log);
        Assert.True(text.Contains(awaited, StringComparison.Ordinal), $"\"{awaited}\" never came; log:\n{text}");
        return text;
    }

    private static string Read(string log)
    {
        if (!File.Exists(log)) return string.Empty;
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_app_trusts_its_signed_publication_and_refuses_the_same_list_with_one_file_swapped()
    {
        string game = GameContent.CopyGame(Root.File("game"));
        GameContent.Build(game, Packaged);
        File.AppendAllText(Path.Combine(game, "assets/common/welcome.txt"), "\nnews of the day");
        GameContent.Build(game, Root.File("v2"));
        Publisher.Publish(Root.File("v2"), ServerRoot, ["StandaloneWindows"], _ => { }, new ContentSigning([_key], TimeSpan.FromDays(1)));
        _address = StartServer();

        string first = Run("signed", OnInit);
        Assert.Contains("Downloading>>", first);
        // The sequence remembered on the device must be the one in the published signature, which
        // shows that the first run accepted that very statement.
        long sequence = long.Parse(File.ReadAllText(Path.Combine(Root.File("data"), ListTrust.SequenceFileName)));
        Assert.Equal(ContentSignature.Read(File.ReadAllBytes(Path.Combine(ServerFolder, ContentSignature.FileName))).Statement.Sequence, sequence);

        // Someone with the server, but not the key, swaps a Lua bundle and lists its digest.
        byte[] evil = "return os.exit()"u8.ToArray();
        File.WriteAllBytes(Path.Combine(ServerFolder, "lua/lua_logic"), evil);
        // Only the entry of the swapped bundle is rewritten, with the new digest and a length of
        // 16. The list is thus consistent with the files, and the untouched signature is all that
        // gives the change away.
        var lines = File.ReadAllText(PublishedList).Split("\r\n").Select(l => l.StartsWith("lua/lua_logic|", StringComparison.Ordinal) ? $"lua/lua_logic|{Md5(evil)}|{evil.Length}" : l);
        File.WriteAllText(PublishedList, string.Join("\r\n", lines));
        // Taken after the first run, so the last assertion can show that the refused update left
        // the installed bundle alone.
        byte[] before = File.ReadAllBytes(DataPath + "lua/lua_logic");

        string second = Run("swapped", "更新失败!>");
        Assert.Contains("error:content signature does not match the files list: ", second);
        Assert.DoesNotContain("Downloading>>", second);
        Assert.DoesNotContain(OnInit, second);
        Assert.Equal(before, File.ReadAllBytes(DataPath + "lua/lua_logic"));
    }

    public override void Dispose()
    {
        _key.Dispose();
        base.Dispose();
    }
}
