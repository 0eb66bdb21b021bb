/*
 * Exercises key generation and signed publishing, mostly through the command line, on a temporary
 * game tree. BuildAndKeygen prepares content and a key pair, PublishSigned copies the content to
 * the server tree with a signature beside each platform's version list, and Published reads such a
 * signature back. The central rule is that sequences rise with every publication, taken from the
 * clock in Unix milliseconds or from the highest earlier signature, whichever leads further. The
 * other tests cover where a private key may lie and what must not leak from it.
 */
using System.Security.Cryptography;
using System.Text;
using Framework;
using Quenmoor.Pack;
using Quenmoor.Testing;

namespace Quenmoor.Tools.Tests;

public class SigningTests : TestHost
{
    private readonly GameTree _tree = new();

    /// <summary>
    /// Lies beside the source, output and server folders and inside none of them, because
    /// publishing refuses a key within the content or server tree.
    /// </summary>
    private string KeyPath => Path.Combine(_tree.Root, "keys", "content.pem");

    private string Platform(string platform) => Path.Combine(_tree.Server, "public", "resource", GameConst.VersionNumber, platform);

    /// <summary>
    /// Runs the tool in this process with both console writers captured, and restores them even if
    /// Main throws. The writers are shared by the process, so runs must not overlap.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        TextWriter oldOut = Console.Out, oldErr = Console.Error;
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated left to right, so Main has finished before the two
            // texts are read.
            return (Pack.Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Call it once per test: keygen refuses to overwrite a key, so a second call would fail its
    /// assertion.
    /// </summary>
    private void BuildAndKeygen()
    {
        Assert.Equal(0, Run("build", "--source", _tree.Source, "--out", _tree.Output).Code);
        Assert.Equal(0, Run("keygen", "--key", KeyPath).Code);
    }

    /// <summary>
    /// Further options are appended to the end. Without --platform the content still goes to
    /// StandaloneWindows, which Published reads by default.
    /// </summary>
    private (int Code, string Out, string Err) PublishSigned(params string[] more) =>
        Run(["publish", "--content", _tree.Output, "--server", _tree.Server, "--sign-key", KeyPath, .. more]);

    private ContentSignature.Signed Published(string platform = "StandaloneWindows") =>
        ContentSignature.Read(File.ReadAllBytes(Path.Combine(Platform(platform), ContentSignature.FileName)));

    /// <summary>
    /// Time stands still until a test sets Now, so a sequence can rise between two calls only
    /// because of an earlier signature.
    /// </summary>
    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void A_publication_into_a_fresh_tree_a_second_after_a_burst_signs_above_the_burst()
    {
        // Five saves within one second, each published into the same tree, then the next run's fresh tree.
        var clock = new StoppedClock(new DateTimeOffset(2026, 12, 24, 6, 0, 0, TimeSpan.Zero));
        var signing = new ContentSigning([], TimeSpan.FromDays(1)) { Clock = clock };
        string burst = Path.Combine(_tree.Root, "burst.sig");
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        long last = 0;
        for (int i = 0; i < 5; i++)
        {
            // The second argument names earlier signature files to go beyond. On the first pass
            // the file does not exist yet, and the sequence must still be above zero.
            ContentSignature statement = signing.Statement([], [burst]);
            Assert.True(statement.Sequence > last, $"sequence {statement.Sequence} after {last}");
            last = statement.Sequence;
            // Saving the signature is what carries the sequence into the next pass; without it the
            // stopped clock would have nothing to push it up.
            File.WriteAllBytes(burst, statement.Sign([key]));
        }
        clock.Now += TimeSpan.FromSeconds(1);
        // No file exists at this path, so only the clock counts. If the burst starts at T and
        // climbs by one each time, it ends at T + 4, while one second later the clock gives T +
        // 1000.
        long fresh = signing.Statement([], [Path.Combine(_tree.Root, "fresh.sig")]).Sequence;
        Assert.True(fresh > last, $"the fresh tree signs {fresh}, below the burst's {last}: devices would refuse it as replayed");
    }

    [Fact]
    public void Two_publications_in_a_row_give_increasing_sequences_each_verifying_over_the_published_list()
    {
        BuildAndKeygen();
        using ECDsa publicKey = ContentKeys.ImportPublicKey(File.ReadAllText(KeyPath + SigningKey.PublicSuffix));
        var sequences = new List<long>();
        for (int i = 0; i < 2; i++)
        {
            var (code, output, error) = PublishSigned("--platform", "StandaloneWindows", "--platform", "Android");
            Assert.True(code == 0, error);
            Assert.Contains("signed version.bytes: sequence ", output);
            foreach (string platform in new[] { "StandaloneWindows", "Android" })
            {
                ContentSignature.Signed signed = Published(platform);
                Assert.True(signed.IsSignedBy(publicKey));
                // The signature covers a digest of the list as published for that platform, and
                // the list in turn holds the hashes of the content files.
                Assert.Equal(ContentSignature.DigestOf(File.ReadAllBytes(Path.Combine(Platform(platform), GameConst.VersionBytes))), signed.Statement.ListSha256);
                // The default lifetime is 30 days. The clock is read after signing, so the
                // remainder is slightly under 30, and 29.9 leaves about 2.4 hours for a slow run.
                Assert.InRange(signed.Statement.Expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(29.9), TimeSpan.FromDays(30));
            }
            // One publication makes one statement for all its platforms, with the same sequence
            // and expiry.
            Assert.Equal(Published("StandaloneWindows").Statement, Published("Android").Statement);
            sequences.Add(Published().Statement.Sequence);
        }
        Assert.True(sequences[1] > sequences[0], $"sequence {sequences[1]} after {sequences[0]}");
        // Five minutes of slack cover the time since the first publication; a counter starting
        // near zero would fail by far.
        Assert.True(sequences[0] >= DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds(), "a fresh tree starts from the clock");

        // A publication to a tree whose last sequence lies ahead of the clock still goes past it.
        using (ECDsa privateKey = SigningKey.Load(KeyPath))
        {
            // Only Android gets the advanced signature; StandaloneWindows keeps sequences[1].
            File.WriteAllBytes(Path.Combine(Platform("Android"), ContentSignature.FileName),
                ContentSignature.For([], sequences[1] + 1000, DateTimeOffset.UtcNow.AddDays(1)).Sign([privateKey]));
        }
        Assert.Equal(0, PublishSigned("--platform", "StandaloneWindows", "--platform", "Android").Code);
        // Read from StandaloneWindows, so the highest sequence among the target platforms, plus
        // one, applies to them all.
        Assert.Equal(sequences[1] + 1001, Published().Statement.Sequence);
    }

    [Fact]
    public void The_private_key_never_appears_in_the_published_tree()
    {
        BuildAndKeygen();
        Assert.Equal(0, PublishSigned("--platform", "StandaloneWindows", "--platform", "Android", "--platform", "iOS").Code);
        using ECDsa key = SigningKey.Load(KeyPath);
        string pem = File.ReadAllText(KeyPath);
        byte[] pkcs8 = key.ExportPkcs8PrivateKey();
        byte[] scalar = key.ExportParameters(true).D!;
        // The key in the forms it could leak in: raw PKCS#8, the bare private scalar, and their
        // base64 and hex texts. Forty base64 characters are fewer than a PEM line holds, so line
        // breaks cannot hide the match.
        var secrets = new List<byte[]> { pkcs8, scalar, Encoding.ASCII.GetBytes(Convert.ToBase64String(pkcs8)[..40]), Encoding.ASCII.GetBytes(Convert.ToHexString(scalar)), Encoding.ASCII.GetBytes(Convert.ToHexStringLower(scalar)) };
        // Element 0 is the BEGIN line, so element 1 is the first line of key data as it stands in
        // the file.
        secrets.Add(Encoding.ASCII.GetBytes(pem.Split('\n')[1]));
        var files = Directory.GetFiles(_tree.Server, "*", SearchOption.AllDirectories);
        // One signature per platform proves that the search below covers a tree that was really
        // signed.
        Assert.Equal(3, files.Count(f => Path.GetFileName(f) == ContentSignature.FileName));
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            Assert.False(SigningKey.LooksLikePrivateKey(bytes), file);
            foreach (byte[] secret in secrets) Assert.True(bytes.AsSpan().IndexOf(secret) < 0, $"{file} holds part of the private key");
        }
    }

    /// <summary>
    /// The first string selects the command in the test's switch and must match its text exactly. A
    /// label without an arm of its own, like "expiry of no days", falls to the last arm.
    /// </summary>
    public static TheoryData<string, string> CarelessKeys() => new()
    {
        { "keygen over an existing key", "already exists; a key is never overwritten" },
        { "key inside the content folder", "lies inside" },
        { "key inside the server tree", "lies inside" },
        { "key in the game's source", "holds a private key" },
        { "public key given as the signing key", "is not an EC private key" },
        { "expiry without a key", "--expires-days needs --sign-key" },
        { "expiry of no days", "--expires-days must be at least 1" },
        { "keygen to an empty path", "--key needs a value" },
        { "signing key of an empty path", "--sign-key needs a value" },
    };

    [Theory]
    [MemberData(nameof(CarelessKeys))]
    public void A_careless_key_is_refused_with_a_clear_error_and_nothing_is_published(string what, string expected)
    {
        // A valid build and key come first, so that the careless step is what gets refused.
        BuildAndKeygen();
        string inContent = Path.Combine(_tree.Output, "content.pem");
        string inServer = Path.Combine(_tree.Server, "content.pem");
        // The server folder must exist before a key can be copied into it, and for that reason the
        // check at the end looks for its public folder instead.
        Directory.CreateDirectory(_tree.Server);
        File.Copy(KeyPath, inContent);
        File.Copy(KeyPath, inServer);
        var (code, _, error) = what switch
        {
            "keygen over an existing key" => Run("keygen", "--key", KeyPath),
            "key inside the content folder" => Run("publish", "--content", _tree.Output, "--server", _tree.Server, "--sign-key", inContent),
            "key inside the server tree" => Run("publish", "--content", _tree.Output, "--server", _tree.Server, "--sign-key", inServer),
            "key in the game's source" => BuildWithKeyInSource(),
            "public key given as the signing key" => Run("publish", "--content", _tree.Output, "--server", _tree.Server, "--sign-key", KeyPath + SigningKey.PublicSuffix),
            "expiry without a key" => Run("publish", "--content", _tree.Output, "--server", _tree.Server, "--expires-days", "3"),
            "keygen to an empty path" => Run("keygen", "--key", ""),
            "signing key of an empty path" => Run("publish", "--content", _tree.Output, "--server", _tree.Server, "--sign-key", ""),
            _ => PublishSigned("--expires-days", "0"),
        };
        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.False(Directory.Exists(Path.Combine(_tree.Server, "public")));
    }

    private (int, string, string) BuildWithKeyInSource()
    {
        // The harmless name and .txt ending show that a key in the source is recognised by its
        // content.
        File.Copy(KeyPath, Path.Combine(_tree.Source, "assets", "common", "notes.txt"));
        return Run("build", "--source", _tree.Source, "--out", _tree.Output);
    }

    [Fact]
    public void A_publication_without_a_key_removes_the_signature_of_an_earlier_one()
    {
        BuildAndKeygen();
        Assert.Equal(0, PublishSigned().Code);
        Assert.True(File.Exists(Path.Combine(Platform("StandaloneWindows"), ContentSignature.FileName)));
        // The same content is published again without a key, and the signature left by the first
        // publication must go.
        Assert.Equal(0, Run("publish", "--content", _tree.Output, "--server", _tree.Server).Code);
        Assert.False(File.Exists(Path.Combine(Platform("StandaloneWindows"), ContentSignature.FileName)));
    }

    [Fact]
    public void Keygen_writes_a_private_key_its_owner_alone_can_read_and_the_public_line_for_the_settings()
    {
        var (code, output, _) = Run("keygen", "--key", KeyPath);
        Assert.Equal(0, code);
        // Exact equality means read and write for the owner and no bit for group or others.
        // Windows has no such modes, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        string publicLine = File.ReadAllText(KeyPath + SigningKey.PublicSuffix).Trim();
        // Keygen prints the public key as a ready settings entry, and it must be the same text as
        // in the public file.
        Assert.Contains($"\"ContentPublicKey\": \"{publicLine}\"", output);
        using ECDsa key = SigningKey.Load(KeyPath);
        // Derives the public text again from the private file, which proves that the two files are
        // one pair.
        Assert.Equal(publicLine, ContentKeys.PublicKeyText(key));
    }

    public override void Dispose()
    {
        // The host goes first and the tree last, as the tree also holds the generated keys.
        base.Dispose();
        _tree.Dispose();
    }
}
