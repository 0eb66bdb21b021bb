/*
 * Feeds the same asset documents to the engine's parsers and to the pipeline's
 * AssetDocuments.Check and requires the same verdict from both. Refusal turns each parse into null
 * for accepted or a message for refused, and Head cuts that message down to the part the two sides
 * must share. The engine's answer is the expected value, so the rows carry no verdict of their
 * own.
 */
using Quenmoor.Engine.Assets;

namespace Quenmoor.Tools.Tests;

/// <summary>The pipeline checks asset documents without the engine; it must refuse exactly what the engine refuses.</summary>
public class AssetDocumentsTests
{
    /// <summary>
    /// Rows mix well-formed documents with ones spoiled in one place, such as a position of two
    /// numbers or a missing shader. A new row needs only its kind and text, because the engine
    /// decides what is right.
    /// </summary>
    public static TheoryData<AssetKind, string> Documents => new()
    {
        { AssetKind.Template, """{"template": {"name": "Panel", "layer": 5, "position": [1, 2, 3], "children": [{"name": "Ok"}]}}""" },
        { AssetKind.Template, """{"template": {"name": "P", "components": [{"type": "RectTransform", "fields": {"SizeDelta": [3, 4]}}]}}""" },
        { AssetKind.Template, """{"template": {"name": 5}}""" },
        { AssetKind.Template, """{"template": {"name": "P", "position": [1, 2]}}""" },
        { AssetKind.Template, """{"template": {"name": "P", "children": {"name": "x"}}}""" },
        { AssetKind.Template, """{"template": {"name": "P", "active": "yes"}}""" },
        { AssetKind.Template, """{"nottemplate": {}}""" },
        { AssetKind.Template, """{"template": """ },
        { AssetKind.Material, """{"material": {"shader": "UI/Grey", "floats": {"_Amount": 1}, "colors": {"_Tint": [1, 0, 0]}}}""" },
        { AssetKind.Material, """{"material": {"shader": "UI/Grey", "colors": {"_Tint": [1, 0]}}}""" },
        { AssetKind.Material, """{"material": {"shader": "UI/Grey", "vectors": {"_V": [1, 2, 3]}}}""" },
        { AssetKind.Material, """{"material": {"floats": {"_Amount": 1}}}""" },
        { AssetKind.Material, """{"material": {"shader": "S", "floats": {"_Amount": "one"}}}""" },
        { AssetKind.Atlas, """{"atlas": {"texture": "main", "sprites": {"ok": [0, 0, 4, 4]}}}""" },
        { AssetKind.Atlas, """{"atlas": {"sprites": {"ok": [0, 0, 4, 4]}}}""" },
        { AssetKind.Atlas, """{"atlas": {"texture": "main", "sprites": {"ok": "0,0"}}}""" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void The_pipeline_and_the_engine_agree_on_a_document(AssetKind kind, string json)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(json);
        string? engine = Refusal(() => EngineParse(kind, bytes));
        string? pipeline = Refusal(() => AssetDocuments.Check(kind, "doc", bytes));
        // The JSON reader's own words name the model types, which differ; what failed must not.
        Assert.Equal(Head(engine), Head(pipeline));
    }

    /// <summary>
    /// Keeps the text before the first colon, so "a: b: c" becomes "a". Null stays null, which
    /// makes an acceptance on one side and a refusal on the other compare unequal.
    /// </summary>
    private static string? Head(string? message) => message?.Split(':')[0];

    private static void EngineParse(AssetKind kind, byte[] bytes)
    {
        // A kind without a case here parses nothing and would count as accepted by the engine, so
        // a row of a new kind needs its own case.
        switch (kind)
        {
            case AssetKind.Template: Template.Parse("doc", bytes); break;
            case AssetKind.Material: Material.Parse("doc", bytes); break;
            case AssetKind.Atlas: SpriteAtlas.ReadTextureName("doc", bytes); break;
        }
    }

    /// <summary>
    /// Only FormatException counts as a refusal. Another exception type escapes and fails the test,
    /// even if both sides would throw it.
    /// </summary>
    private static string? Refusal(Action parse)
    {
        try
        {
            parse();
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }
}
