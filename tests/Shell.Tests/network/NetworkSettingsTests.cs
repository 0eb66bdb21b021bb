/*
 * Checks how ShellSettings loads, saves and validates its two network fields, the HTTP timeout and
 * the largest frame size. LoadText writes a small JSON file around the fields under test and loads
 * it, so each case varies only those fields; the last test loads the shipped file instead.
 */
using Framework;

namespace Quenmoor.Shell.Tests.Network;

public sealed class NetworkSettingsTests
{
    /// <summary>
    /// Holds the other fields and ends without a comma, so text added by LoadText must be empty or
    /// start with one.
    /// </summary>
    private const string Base = "\"WebUrl\": \"http://127.0.0.1:8080/public/resource/\", \"DesIv\": \"3C0B5AD2E4719F06\", \"LuaEncryptOffset\": 17, \"BundleEncryptOffest\": 32";

    private static ShellSettings LoadText(string fields)
    {
        using var folder = new TempFolder();
        string path = folder.File(ShellSettings.FileName);
        File.WriteAllText(path, "{" + Base + fields + "}");
        return ShellSettings.Load(path);
    }

    [Fact]
    public void An_older_file_without_the_network_fields_loads_with_the_defaults()
    {
        ShellSettings settings = LoadText(string.Empty);
        Assert.Equal(30, settings.HttpTimeoutSeconds);
        Assert.Equal(16 * 1024 * 1024, settings.MaxFrameBytes);
    }

    [Fact]
    public void The_fields_are_read_and_survive_a_save()
    {
        ShellSettings settings = LoadText(", \"HttpTimeoutSeconds\": 5, \"MaxFrameBytes\": 1024");
        // LoadText's own folder is disposed when it returns, so the saved copy needs a second one.
        using var folder = new TempFolder();
        settings.Save(folder.File("again.json"));
        ShellSettings again = ShellSettings.Load(folder.File("again.json"));
        Assert.Equal((5, 1024), (again.HttpTimeoutSeconds, again.MaxFrameBytes));
    }

    /// <summary>
    /// The cases cover zero, a negative number, one second above an hour, a quoted number and a
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData("\"HttpTimeoutSeconds\": 0")]
    [InlineData("\"HttpTimeoutSeconds\": 3601")]
    [InlineData("\"HttpTimeoutSeconds\": \"30\"")]
    [InlineData("\"MaxFrameBytes\": 0")]
    [InlineData("\"MaxFrameBytes\": -5")]
    [InlineData("\"MaxFrameBytes\": 1.5")]
    public void A_bad_value_is_refused_naming_the_field(string field)
    {
        var error = Assert.Throws<InvalidDataException>(() => LoadText(", " + field));
        // The slice keeps the quotation marks, so the message must contain the quoted field name.
        Assert.Contains(field[..field.IndexOf(':')], error.Message);
    }

    [Fact]
    public void The_shipped_file_carries_the_defaults()
    {
        ShellSettings shipped = ShellSettings.Load(ShellSettings.DefaultPath);
        Assert.Equal((ShellSettings.DefaultHttpTimeoutSeconds, ShellSettings.DefaultMaxFrameBytes), (shipped.HttpTimeoutSeconds, shipped.MaxFrameBytes));
    }
}
