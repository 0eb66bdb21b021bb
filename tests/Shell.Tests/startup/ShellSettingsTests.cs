using Framework;

namespace Quenmoor.Shell.Tests.Startup;

public sealed class ShellSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Write(string json)
    {
        string path = _temp.File("quenmoor.settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void TheShippedFileCarriesTheVectorAndPositiveOffsets()
    {
        var settings = ShellSettings.Load(ShellSettings.DefaultPath);
        Assert.Equal(Convert.FromHexString("3C0B5AD2E4719F06"), settings.DesIv);
        Assert.True(settings.LuaEncryptOffset >= 1 && settings.BundleEncryptOffest >= 1);
        Assert.EndsWith("/public/resource/", settings.WebUrl);
    }

    [Fact]
    public void SaveAndLoadRoundTrip()
    {
        var settings = new ShellSettings("https://cdn.example.test/public/resource/", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, 9, 40);
        string path = _temp.File("other.json");
        settings.Save(path);
        var loaded = ShellSettings.Load(path);
        Assert.Equal((settings.WebUrl, settings.LuaEncryptOffset, settings.BundleEncryptOffest), (loaded.WebUrl, loaded.LuaEncryptOffset, loaded.BundleEncryptOffest));
        Assert.Equal(settings.DesIv, loaded.DesIv);
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1}""", "\"WebUrl\" is missing")]
    [InlineData("""{"WebUrl":"ftp://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1}""", "WebUrl must be")]
    [InlineData("""{"WebUrl":"http://x/public/resource","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":1}""", "WebUrl must be")]
    [InlineData("""{"WebUrl":"http://x/","DesIv":"3C0B","LuaEncryptOffset":1,"BundleEncryptOffest":1}""", "DesIv must be")]
    [InlineData("""{"WebUrl":"http://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":0,"BundleEncryptOffest":1}""", "\"LuaEncryptOffset\" must be at least 1")]
    [InlineData("""{"WebUrl":"http://x/","DesIv":"3C0B5AD2E4719F06","LuaEncryptOffset":1,"BundleEncryptOffest":"8"}""", "\"BundleEncryptOffest\" is missing or not")]
    public void BadFilesAreRefusedWithAMessageNamingTheFileAndField(string json, string expected)
    {
        string path = Write(json);
        var error = Assert.Throws<InvalidDataException>(() => ShellSettings.Load(path));
        Assert.Contains(expected, error.Message);
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        var error = Assert.Throws<InvalidDataException>(() => ShellSettings.Load(_temp.File("none.json")));
        Assert.Contains("none.json", error.Message);
    }
}
