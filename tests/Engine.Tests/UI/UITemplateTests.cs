/*
 * Checks that UI objects and assets described in JSON come out with the right values and links.
 * One test parses a template, instantiates it under the fixture's canvas, runs a frame and
 * compares the components, then copies the result. The other writes a material, an atlas and their
 * images to a temporary folder, points the static Resources.Root at it and loads them by path.
 */
using System.Numerics;
using System.Text;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

public class UITemplateTests : UIFixture
{
    /// <summary>
    /// The root's anchors span its parent with no extra size, so it fills the canvas. FillRect is a
    /// path from the template's root, "bar/Fill", not from the slider that holds it.
    /// </summary>
    private const string Json = """
    {"template": {"name": "Win", "components": [
        {"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]}}],
      "children": [
        {"name": "bar", "components": [
          {"type": "RectTransform", "fields": {"SizeDelta": [200, 20], "AnchoredPosition": [0, -100]}},
          {"type": "Image", "fields": {"Color": [0.2, 0.4, 0.6, 1]}},
          {"type": "Slider", "fields": {"FillRect": "bar/Fill", "MaxValue": 4, "Value": 1}}],
         "children": [{"name": "Fill", "components": [{"type": "RectTransform", "fields": {"AnchorMin": [0, 0]}}]}]},
        {"name": "label", "components": [
          {"type": "RectTransform", "fields": {"SizeDelta": [300, 40]}},
          {"type": "Text", "fields": {"Content": "你好 <color=red>world</color>", "FontSize": 20, "Alignment": "MiddleCenter"}}]}
      ]}}
    """;

    [Fact]
    public void Ui_components_come_from_template_json_with_their_fields_and_references()
    {
        Template t = Template.Parse("ui/win", Encoding.UTF8.GetBytes(Json));
        SceneObject win = t.Instantiate(Root.Node);
        Frames(1);

        Slider slider = win.Node.Find("bar")!.SceneObject.GetComponent<Slider>()!;
        Assert.Equal(1f, slider.Value);
        // The path in the JSON must have become a reference to the instantiated child's own
        // RectTransform.
        Assert.Same(win.Node.Find("bar/Fill")!.SceneObject.GetComponent<RectTransform>(), slider.FillRect);
        // The slider drives the fill's right anchor: value 1 of 4 gives 0.25.
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), win.Node.Find("bar")!.SceneObject.GetComponent<Image>()!.Color);
        // The full screen width, as the root stretches over the canvas.
        Assert.Equal(1280f, win.GetComponent<RectTransform>()!.Rect.Width);
        Text label = win.Node.Find("label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
        // One run for the plain text and one for the red part.
        Assert.Equal(2, label.Lines[0].Runs.Count);

        // References inside a copied tree must point into the copy. If FillRect still led to the
        // first window, moving one slider would change the other's bar.
        SceneObject copy = SceneObject.Instantiate(win, Root.Node);
        Slider copied = copy.Node.Find("bar")!.SceneObject.GetComponent<Slider>()!;
        Assert.Same(copy.Node.Find("bar/Fill")!.SceneObject.GetComponent<RectTransform>(), copied.FillRect);
    }

    [Fact]
    public void Materials_and_atlases_load_from_resources_and_declare_their_properties()
    {
        // A new Guid per run keeps leftovers or a second run from sharing the folder.
        string root = Path.Combine(Path.GetTempPath(), "qm-ui-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Material"));
        Directory.CreateDirectory(Path.Combine(root, "Atlas"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Material", "UIDissolve.json"),
                """{"material": {"shader": "UI/Dissolve", "floats": {"_DissolveRange": 0.5}, "colors": {"_DissolveColor": [1, 0, 0, 1]}, "textures": {"_NoiseTex": "noise"}, "textureScales": {"_NoiseTex": [2, 2]}}}""");
            // The material names its texture "noise" and the image lies next to the material file,
            // while the atlas gives "Atlas/common_tex", a path from the resource root.
            File.WriteAllBytes(Path.Combine(root, "Material", "noise.png"), TestPng.Solid(4, 4, 9, 9, 9, 255));
            File.WriteAllBytes(Path.Combine(root, "Atlas", "common_tex.png"), TestPng.Solid(8, 8, 255, 0, 0, 255));
            File.WriteAllText(Path.Combine(root, "Atlas", "Common.json"),
                """{"atlas": {"tag": "Common", "texture": "Atlas/common_tex", "sprites": {"dot": [0, 0, 4, 4]}}}""");
            // Has to be set before the first Load, which looks paths up below it.
            Resources.Root = root;

            Material m = Resources.Load<Material>("Material/UIDissolve")!;
            // A second load of the same path returns the same instance, so a change to a loaded
            // material is seen by its other users.
            Assert.Same(m, Resources.Load<Material>("Material/UIDissolve"));
            // The image is 4 pixels wide, which proves the texture was found and read.
            Assert.Equal(4, m.GetTexture("_NoiseTex")!.Width);
            Assert.True(m.HasProperty("_DissolveRange"));
            // A name that the material file does not set is reported as missing.
            Assert.False(m.HasProperty("_DissolveWidth"));
            Assert.Equal(new Vector2(2, 2), m.GetTextureScale("_NoiseTex"));
            Assert.Equal(new Color(1, 0, 0), m.GetColor("_DissolveColor"));

            SpriteAtlas atlas = Resources.Load<SpriteAtlas>("Atlas/Common")!;
            Assert.Equal(new Rect(0, 0, 4, 4), atlas.GetSprite("dot")!.Rect);
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(root, true);
        }
    }
}
