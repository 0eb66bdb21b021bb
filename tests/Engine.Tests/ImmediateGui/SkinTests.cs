/*
 * Checks how GuiSkin.Parse turns JSON bytes into named styles, which defaults it fills in and how
 * it reports bad input. It needs no running engine, so the class stands without the fixture. One
 * test reads the skin file from the source tree, which RepoRoot locates.
 */
using System.Text;
using Quenmoor.Engine.ImmediateGui;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.Tests.ImmediateGui;

public sealed class SkinTests
{
    [Fact]
    public void A_skin_resource_names_its_styles_and_takes_the_rest_from_the_default()
    {
        GuiSkin skin = GuiSkin.Parse("DebugGUI", Encoding.UTF8.GetBytes("""
            { "guiskin": { "fontSize": 20, "styles": {
                "button": { "fontSize": 30, "textColor": "#FF0000", "alignment": "middleCenter" },
                "console": { "richText": true, "fixedHeight": 12 } } } }
            """));
        // The skin-wide size is 20, and the button's own value of 30 wins over it for that style.
        Assert.Equal(20, skin.DefaultFontSize);
        Assert.Equal(30, skin.GetStyle("button").FontSize);
        Assert.Equal(new Color(1f, 0f, 0f), skin.GetStyle("button").TextColor);
        Assert.Equal(12f, skin.GetStyle("console").FixedHeight);
        // None of these is in the JSON above, so their presence shows that they were filled in
        // from the default skin.
        foreach (string name in new[] { "textarea", "textfield", "verticalscrollbar", "horizontalscrollbar", "label" }) Assert.True(skin.Has(name), name);
    }

    [Theory]
    [InlineData("""{ "other": {} }""", "no \"guiskin\" object")]
    [InlineData("""{ "guiskin": { "styles": { "button": { "colour": "red" } } } }""", "DebugGUI/button\": unknown property \"colour\"")]
    [InlineData("""{ "guiskin": { "styles": { "button": { "textColor": "mauve-ish" } } } }""", "\"textColor\" must be a colour")]
    [InlineData("""{ "guiskin": { "styles": { "button": { "fontSize": -3 } } } }""", "\"fontSize\" must be a whole number")]
    public void A_broken_skin_names_what_is_wrong(string json, string expected)
    {
        // Only a fragment of the message is compared. The unknown-property case also expects the
        // path "DebugGUI/button", so the skin and style names must stay in the message.
        var error = Assert.Throws<FormatException>(() => GuiSkin.Parse("DebugGUI", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_shipped_debug_skin_has_the_five_console_styles()
    {
        // Read from the source tree and not from the test output, so an edit to the skin is
        // checked directly.
        string file = Path.Combine(RepoRoot(), "src/App/resources/DebugGUI.json");
        GuiSkin skin = GuiSkin.Parse("DebugGUI", File.ReadAllBytes(file));
        foreach (string name in new[] { "textarea", "button", "textfield", "verticalscrollbar", "horizontalscrollbar" }) Assert.True(skin.Has(name), name);
        Assert.True(skin.GetStyle("textarea").RichText);
    }

    private static string RepoRoot()
    {
        string? env = Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT");
        // A value in the environment wins and is returned without a look for the solution file.
        if (!string.IsNullOrEmpty(env)) return env;
        // Climbs from the test binaries towards the drive root; Parent is null there, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (quenmoor.sln) was not found above " + AppContext.BaseDirectory);
    }
}
