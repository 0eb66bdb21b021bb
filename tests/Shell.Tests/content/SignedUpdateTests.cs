/*
 * Runs the app against a local server whose files list may carry a signature, and checks what the
 * update step does with it. The constructor writes packaged and published content that differ in
 * one file and sets the public half of _key; a test then signs or spoils the published list,
 * starts the app and steps frames until a log line shows the outcome. Signing has to follow the
 * last write of the list, because the signature covers the list's bytes. Tests with a second start
 * call ResetProcess in between, while the data folder, with its sequence record, carries over.
 */
using System.Security.Cryptography;
using Framework;
using Framework.Core;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>The update step with a content key set: only a list signed by that key, current and fresh, is trusted.</summary>
public sealed class SignedUpdateTests : DeliveryFixture
{
    /// <summary>
    /// Differs from _published in lua/lua_logic alone, so an accepted update downloads exactly that
    /// file and a refused one leaves "old logic" in place.
    /// </summary>
    private static readonly (string, string)[] _packed = { ("keep.txt", "unchanged"), ("lua/lua_logic", "old logic") };

    private static readonly (string, string)[] _published = { ("keep.txt", "unchanged"), ("lua/lua_logic", "new logic, maybe not ours") };

    private readonly ECDsa _key = ContentKeys.Create();
    /// <summary>
    /// Its public half is never given to the app, so a signature made by this key alone must be
    /// refused while a content key is set.
    /// </summary>
    private readonly ECDsa _otherKey = ContentKeys.Create();

    /// <summary>
    /// Leaves the published list unsigned: the "no signature" case relies on that, and the others
    /// add a signature themselves.
    /// </summary>
    public SignedUpdateTests()
    {
        StartServer();
        GameConst.Apply(GameConst.Settings with { ContentPublicKey = ContentKeys.PublicKeyText(_key) });
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
    }

    private bool Initialised => Logs("OnLoadAsset--->>>assets_dir");

    private string PublishedList => Path.Combine(ServerFolder, GameConst.VersionBytes);

    private string PublishedSignature => Path.Combine(ServerFolder, ContentSignature.FileName);

    private static DateTimeOffset InADay => DateTimeOffset.UtcNow.AddDays(1);

    /// <summary>
    /// Signs the list as it is on disk at the moment of the call, so a later change to the list
    /// leaves a signature that no longer matches. Without a key argument the trusted _key signs; an
    /// expiry in the past gives an expired statement.
    /// </summary>
    private void Sign(long sequence, DateTimeOffset expires, ECDsa? key = null) =>
        File.WriteAllBytes(PublishedSignature, ContentSignature.For(File.ReadAllBytes(PublishedList), sequence, expires).Sign([key ?? _key]));

    /// <summary>
    /// Waits for the failure warning, then runs 20 more frames so that a late download or start
    /// would still show up in the checks that follow. Assert.Single also fails if the refusal was
    /// logged as more than one "error:" line.
    /// </summary>
    private string StartAndAwaitRefusal()
    {
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>"), "the update failure");
        Frames(20);
        return Assert.Single(Messages(LogLevel.Info), m => m.StartsWith("error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// After a refusal the data folder must hold what was unpacked from the package: the old script
    /// and the packaged list. The list matters as much as the files, since a replaced one would
    /// describe content that was never fetched.
    /// </summary>
    private void AssertNothingTaken()
    {
        Assert.False(Initialised);
        Assert.Empty(Downloaded());
        Assert.Empty(Probe.Bodies(NotifyName.DownloadTotolBytes));
        Assert.Equal("old logic", File.ReadAllText(DataPath + "lua/lua_logic"));
        Assert.Equal(File.ReadAllText(Path.Combine(Packaged, GameConst.VersionBytes)), File.ReadAllText(DataPath + GameConst.VersionBytes));
    }

    [Fact]
    public void A_correctly_signed_list_updates_and_its_sequence_is_remembered()
    {
        Sign(41, InADay);
        StartApp();
        StepUntil(() => Initialised, "content initialisation after the signed update");

        Assert.Equal(["lua/lua_logic"], Downloaded());
        Assert.Equal("new logic, maybe not ours", File.ReadAllText(DataPath + "lua/lua_logic"));
        Assert.Equal(File.ReadAllText(PublishedList), File.ReadAllText(DataPath + GameConst.VersionBytes));
        // A logged request has its path as the second word. The first two names are sorted before
        // comparing, so the list and its signature may be asked for in either order.
        var paths = Requests.Select(r => r.Split(' ')[1]).ToList();
        Assert.Equal([GameConst.VersionBytes, ContentSignature.FileName], paths.Take(2).Select(p => Path.GetFileName(p[..p.IndexOf('?')])).Order(StringComparer.Ordinal));
        // Cuts each path from "?v=" on; one distinct value means the list, the signature and the
        // file share a stamp.
        Assert.Single(paths.Select(p => p[p.IndexOf("?v=", StringComparison.Ordinal)..]).Distinct());
        Assert.Equal("41", File.ReadAllText(Path.Combine(Root.File("data"), ListTrust.SequenceFileName)));
    }

    /// <summary>
    /// Signs through the publisher instead of the Sign helper, so the two sides must agree on the
    /// format: what Publish writes with _key has to pass the app's check.
    /// </summary>
    [Fact]
    public void A_publication_signed_by_the_pipeline_updates()
    {
        string content = Root.File("published");
        WriteContent(content, 2, _published);
        Quenmoor.Pack.Publisher.Publish(content, ServerRoot, ["StandaloneWindows"], _ => { }, new Quenmoor.Pack.ContentSigning([_key], TimeSpan.FromDays(1)));
        StartApp();
        StepUntil(() => Initialised, "content initialisation after the signed publication");
        Assert.Equal(["lua/lua_logic"], Downloaded());
    }

    /// <summary>
    /// Pairs each fault with the start of its log line. The beginnings all differ, so a list
    /// refused for the wrong reason fails the test too.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "list changed after signing", "error:content signature does not match the files list: " },
        { "no signature", "error:content signature missing: " },
        { "another key", "error:content signature by another key: " },
        { "expired", "error:content signature expired: " },
        { "statement changed after signing", "error:content signature invalid: " },
        { "not a signature", "error:content signature unreadable: " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_untrusted_list_fails_the_update_with_its_own_message_and_nothing_is_downloaded(string fault, string message)
    {
        switch (fault)
        {
            case "list changed after signing":
                Sign(7, InADay);
                File.AppendAllText(PublishedList, "lua/lua_extra|0123456789abcdef0123456789abcdef|10\r\n");
                break;
            // Nothing to do, as the constructor wrote no signature.
            case "no signature":
                break;
            case "another key":
                Sign(7, InADay, _otherKey);
                break;
            case "expired":
                Sign(7, DateTimeOffset.UtcNow.AddMinutes(-1));
                break;
            // Raises the sequence in the signed text from 7 to 9 but keeps the signature made for
            // 7. If the text did not contain "sequence 7" followed by a line feed, the replacement
            // would change nothing and the update would succeed.
            case "statement changed after signing":
                Sign(7, InADay);
                File.WriteAllText(PublishedSignature, File.ReadAllText(PublishedSignature).Replace("sequence 7\n", "sequence 9\n", StringComparison.Ordinal));
                break;
            case "not a signature":
                File.WriteAllText(PublishedSignature, "{\"signed\": true}");
                break;
        }
        string line = StartAndAwaitRefusal();
        Assert.StartsWith(message, line, StringComparison.Ordinal);
        AssertNothingTaken();
    }

    /// <summary>
    /// Keeps the list and signature of sequence 100, updates to 101, then puts the old pair back.
    /// That pair still matches and has not expired, so the remembered 101 is what refuses it.
    /// </summary>
    [Fact]
    public void An_older_publication_replayed_after_a_newer_one_is_refused()
    {
        Sign(100, InADay);
        byte[] oldList = File.ReadAllBytes(PublishedList);
        byte[] oldSignature = File.ReadAllBytes(PublishedSignature);
        WriteContent(ServerFolder, 1, _published.Select(f => f.Item1 == "keep.txt" ? (f.Item1, "newer") : f).ToArray());
        Sign(101, InADay);
        StartApp();
        StepUntil(() => Initialised, "the update to the newer publication");
        Assert.Equal("newer", File.ReadAllText(DataPath + "keep.txt"));

        // The server (or someone between) answers with the older, validly signed publication.
        File.WriteAllBytes(PublishedList, oldList);
        File.WriteAllBytes(PublishedSignature, oldSignature);
        ResetProcess();
        // Without this the first start's lines would remain, and Initialised would still be true
        // at the end of the test.
        lock (Logged) Logged.Clear();
        int before = Downloaded().Count;
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>"), "the update failure");
        Assert.Contains("error:content signature replayed: sequence 100 is lower than 101, already trusted on this device", Messages(LogLevel.Info));
        Assert.Equal(before, Downloaded().Count);
        Assert.Equal("newer", File.ReadAllText(DataPath + "keep.txt"));
        Assert.False(Initialised);
    }

    /// <summary>
    /// Text that is no number, no text at all, and digits beyond the range of the long that Sign
    /// takes as a sequence.
    /// </summary>
    public static TheoryData<string, string> DamagedSequences => new()
    {
        { "garbage", "\u0001\u0002garbage" },
        { "empty", "" },
        { "overflowing", "99999999999999999999999999" },
    };

    [Theory]
    [MemberData(nameof(DamagedSequences))]
    public void A_damaged_sequence_record_is_refused_in_one_line_naming_it_and_what_to_do(string damage, string text)
    {
        // Serves to name the case in the test's display name; the record's content comes from
        // text.
        _ = damage;
        Sign(7, InADay);
        string record = Path.Combine(Root.File("data"), ListTrust.SequenceFileName);
        Directory.CreateDirectory(Root.File("data"));
        File.WriteAllText(record, text);

        string line = StartAndAwaitRefusal();
        Assert.StartsWith($"error:{record} is damaged (it holds \"", line, StringComparison.Ordinal);
        Assert.Contains("delete it to trust the next signed list whatever its sequence", line);
        Assert.DoesNotContain('\n', line);
        // Three spaces and "at" begin a .NET stack trace line, so this checks that the damage is
        // reported without a trace.
        Assert.DoesNotContain(Messages(), m => m.Contains("   at ", StringComparison.Ordinal));
        AssertNothingTaken();
        // The refusal must leave the record as found, neither repaired nor reset.
        Assert.Equal(text, File.ReadAllText(record));

        // What the line says to do is enough.
        File.Delete(record);
        // The log needs no clearing here: the refused start never logged initialisation, so the
        // next wait can end only on the new start.
        ResetProcess();
        StartApp();
        StepUntil(() => Initialised, "the update once the record is gone");
        Assert.Equal("7", File.ReadAllText(record));
    }

    /// <summary>
    /// The trusted key signs second, so a check that looked at the first signature alone would
    /// fail. The second start meets sequence 5 with 5 already recorded: equal is accepted, lower is
    /// not.
    /// </summary>
    [Fact]
    public void The_same_sequence_again_and_a_signature_by_several_keys_are_trusted()
    {
        File.WriteAllBytes(PublishedSignature, ContentSignature.For(File.ReadAllBytes(PublishedList), 5, InADay).Sign([_otherKey, _key]));
        StartApp();
        StepUntil(() => Initialised, "the first update");
        ResetProcess();
        lock (Logged) Logged.Clear();
        StartApp();
        StepUntil(() => Initialised, "the second update under the same signature");
        Assert.DoesNotContain(Messages(LogLevel.Info), m => m.StartsWith("error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The signature is both expired and by the other key, so the update could not succeed if it
    /// were checked. No sequence record may appear either.
    /// </summary>
    [Fact]
    public void Without_a_key_the_signature_is_neither_asked_for_nor_needed()
    {
        GameConst.Apply(GameConst.Settings with { ContentPublicKey = null });
        Sign(7, DateTimeOffset.UtcNow.AddMinutes(-1), _otherKey);
        StartApp();
        StepUntil(() => Initialised, "content initialisation");
        Assert.Equal(["lua/lua_logic"], Downloaded());
        Assert.DoesNotContain(Requests, r => r.Contains(ContentSignature.FileName, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Root.File("data"), ListTrust.SequenceFileName)));
    }

    public override void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
        base.Dispose();
    }
}
