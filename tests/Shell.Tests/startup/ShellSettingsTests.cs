/*
 * Checks how ShellSettings is read from and written to JSON: the shipped file, round trips through
 * Save and Load, and the refusal of bad files. Tests that need a file of their own put it in a
 * temporary folder, mostly through Write, and load it by path. Refusals are expected as
 * InvalidDataException with a message that names the file and, where one field is at fault, that
 * field.
 */
using Framework;

namespace Quenmoor.Shell.Tests.Startup;

public sealed class ShellSettingsTests : ShellStateTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's files.
    /// </summary>
    private readonly TempFolder _temp = new();

    public override void Dispose()
    {
        base.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The file name is fixed, so a second call within one test would overwrite the first file. The
    /// path is returned because the tests also look for it in error messages.
    /// </summary>
    private string Write(string json)
    {
        string path = _temp.File("quenmoor.settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_shipped_file_carries_the_vector_and_positive_offsets()
    {
        var settings = ShellSettings.Load(ShellSettings.DefaultPath);
        Assert.Equal(Convert.FromHexString("3C0B5AD2E4719F06"), settings.DesIv);
        // One is the lowest offset Load accepts; a row further down shows 0 being refused.
        Assert.True(settings.LuaEncryptOffset >= 1 && settings.BundleEncryptOffest >= 1);
        Assert.EndsWith("/public/resource/", settings.WebUrl);
        // The repository's own settings trust any list, as before content was signed; run.sh adds its key to the app's copy.
        Assert.Null(settings.ContentPublicKey);
    }

    [Fact]
    public void The_content_key_is_optional_and_survives_a_round_trip()
    {
        // Has the required fields and no ContentPublicKey, which must load as null and not as an
        // error.
        string older = Write("""{"WebUrl":"http://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1}""");
        Assert.Null(ShellSettings.Load(older).ContentPublicKey);

        using var key = ContentKeys.Create();
        var settings = ShellSettings.Load(older) with { ContentPublicKey = ContentKeys.PublicKeyText(key) };
        // A second name, so the signed copy does not replace the file it was made from.
        string path = _temp.File("signed.json");
        settings.Save(path);
        Assert.Equal(settings.ContentPublicKey, ShellSettings.Load(path).ContentPublicKey);
    }

    /// <summary>
    /// Each row holds a raw JSON value, with its own quotes where it is a string, and a part of the
    /// message expected. The P-384 key is a sound EC key on the wrong curve and the RSA key is no
    /// EC key, so they must be told apart. Only text leaves the method, so both keys can be
    /// disposed on return.
    /// </summary>
    public static TheoryData<string, string> BadContentKeys()
    {
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        return new()
        {
            { "\"not a key\"", "not Base64" },
            { "\"" + Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()) + "\"", "P-256" },
            { "\"" + Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) + "\"", "not an EC public key" },
            { "42", "is not a string" },
        };
    }

    [Theory]
    [MemberData(nameof(BadContentKeys))]
    public void A_content_key_that_is_no_P256_public_key_is_refused(string value, string expected)
    {
        // The value is pasted in unescaped, so 42 arrives as a JSON number. The other fields are
        // valid, which leaves the key as the one cause for refusal.
        string path = Write("""{"WebUrl":"http://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1,"ContentPublicKey":""" + value + "}");
        var error = Assert.Throws<InvalidDataException>(() => ShellSettings.Load(path));
        Assert.Contains("\"ContentPublicKey\"", error.Message);
        Assert.Contains(expected, error.Message);
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void Save_and_load_round_trip()
    {
        // The offsets differ, 9 and 40, and so do the two optional values, 8 and 4, so a mix-up
        // between fields in Save or Load would show.
        var settings = new ShellSettings("https://cdn.example.test/public/resource/", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 9, 40)
        {
            ExtractFrameBudgetMs = 8,
            ParallelDownloads = 4,
        };
        string path = _temp.File("other.json");
        settings.Save(path);
        var loaded = ShellSettings.Load(path);
        Assert.Equal((settings.WebUrl, settings.LuaEncryptOffset, settings.BundleEncryptOffest), (loaded.WebUrl, loaded.LuaEncryptOffset, loaded.BundleEncryptOffest));
        Assert.Equal((8, 4), (loaded.ExtractFrameBudgetMs, loaded.ParallelDownloads));
        Assert.Equal(settings.DesIv, loaded.DesIv);
    }

    /// <summary>
    /// Apart from the first, which is not JSON, each row breaks a valid file in one place. The
    /// address without its closing slash is refused, "3C0B" gives two bytes where eight are
    /// accepted elsewhere, and "8" in quotes is not taken for a number. The ranges include their
    /// ends: ExtractFrameBudgetMs may be 0, ParallelDownloads may not.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1}""", "\"WebUrl\" is missing")]
    [InlineData("""{"WebUrl":"ftp://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1}""", "WebUrl must be")]
    [InlineData("""{"WebUrl":"http://x/public/resource","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1}""", "WebUrl must be")]
    [InlineData("""{"WebUrl":"http://x/","DesIv":"3C0B","LuaEncryptOffset":1,"BundleEncryptOffest":1}""", "DesIv must be")]
    [InlineData("""{"WebUrl":"http://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":0,"BundleEncryptOffest":1}""", "\"LuaEncryptOffset\" must be at least 1")]
    [InlineData("""{"WebUrl":"http://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":"8"}""", "\"BundleEncryptOffest\" is missing or not")]
    [InlineData("""{"WebUrl":"http://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1,"ParallelDownloads":0}""", "\"ParallelDownloads\" must be between 1 and 32")]
    [InlineData("""{"WebUrl":"http://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1,"ExtractFrameBudgetMs":-1}""", "\"ExtractFrameBudgetMs\" must be between 0 and 1000")]
    public void Bad_files_are_refused_with_a_message_naming_the_file_and_field(string json, string expected)
    {
        string path = Write(json);
        var error = Assert.Throws<InvalidDataException>(() => ShellSettings.Load(path));
        Assert.Contains(expected, error.Message);
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        // Assert.Throws wants this exact type, so a FileNotFoundException let through by Load
        // would fail the test. Callers can handle a missing file and a bad one alike.
        var error = Assert.Throws<InvalidDataException>(() => ShellSettings.Load(_temp.File("none.json")));
        Assert.Contains("none.json", error.Message);
    }
}
