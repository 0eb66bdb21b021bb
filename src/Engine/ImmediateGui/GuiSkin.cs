/*
 * Holds the look of immediate-mode controls as a table of styles looked up by name, built either
 * in code or from JSON. Parse first fills a new skin with copies of the built-in styles, then lays
 * the file's entries over them, so an entry needs to list only what differs. Bad property values
 * stop the load with a FormatException that names the skin, and the style where there is one. At
 * lookup, GetStyle turns to the shared Gui.DefaultSkin for a name the skin lacks.
 */
using System.Text.Json;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.ImmediateGui;

/// <summary>
/// Named styles for immediate-mode controls. A skin resource is a JSON file
/// <c>{"guiskin": {"fontSize": 14, "styles": {"button": {...}, ...}}}</c>; each style may set fontSize,
/// fixedWidth, fixedHeight, padding, richText, alignment ("upperLeft", "middleLeft", "middleCenter") and the
/// colours textColor, background, hover, active (a colour name or #RRGGBB[AA]).
/// </summary>
public sealed class GuiSkin
{
    /// <summary>
    /// These names are both the keys a JSON file uses under "styles" and the arguments for
    /// GetStyle; CreateDefault must supply a style for each, or a lookup in the default skin
    /// throws.
    /// </summary>
    public const string Label = "label";
    public const string Button = "button";
    public const string TextField = "textfield";
    public const string TextArea = "textarea";
    public const string Box = "box";
    public const string VerticalScrollbar = "verticalscrollbar";
    public const string HorizontalScrollbar = "horizontalscrollbar";

    /// <summary>
    /// Keys ignore case, so "Button" and "button" are one entry.
    /// </summary>
    private readonly Dictionary<string, GuiStyle> _styles = new(StringComparer.OrdinalIgnoreCase);

    public GuiSkin(string name) => Name = name;

    public string Name { get; }

    public int DefaultFontSize { get; set; } = 14;

    /// <summary>
    /// A live view of the table: adding a style while enumerating it throws.
    /// </summary>
    public IEnumerable<GuiStyle> Styles => _styles.Values;

    /// <summary>The skin used when a component sets none: every standard style, plain colours.</summary>
    public static GuiSkin CreateDefault()
    {
        // Each call builds new style objects, so changing one result leaves other skins alone.
        var skin = new GuiSkin("default");
        skin.Set(new GuiStyle(Label) { RichText = true });
        skin.Set(new GuiStyle(Box) { Background = new Color(0f, 0f, 0f, 0.6f) });
        skin.Set(new GuiStyle(Button)
        {
            Background = new Color(0.25f, 0.25f, 0.28f, 0.9f), Hover = new Color(0.35f, 0.35f, 0.4f, 0.95f),
            Active = new Color(0.15f, 0.15f, 0.17f, 1f), Alignment = GuiTextAlignment.MiddleCenter,
        });
        skin.Set(new GuiStyle(TextField)
        {
            Background = new Color(0.1f, 0.1f, 0.1f, 0.9f), Hover = new Color(0.14f, 0.14f, 0.14f, 0.9f),
            Active = new Color(0.05f, 0.05f, 0.05f, 1f), Alignment = GuiTextAlignment.MiddleLeft,
        });
        skin.Set(new GuiStyle(TextArea) { Background = new Color(0f, 0f, 0f, 0.55f), RichText = true });
        // Only the thickness is fixed; the height stays 0, so the control's rectangle sets the
        // bar's length.
        skin.Set(new GuiStyle(VerticalScrollbar) { FixedWidth = 14f, Background = new Color(0.1f, 0.1f, 0.1f, 0.8f), Hover = new Color(0.55f, 0.55f, 0.6f, 1f) });
        skin.Set(new GuiStyle(HorizontalScrollbar) { FixedHeight = 14f, Background = new Color(0.1f, 0.1f, 0.1f, 0.8f), Hover = new Color(0.55f, 0.55f, 0.6f, 1f) });
        return skin;
    }

    /// <summary>
    /// Stores the object itself under its own name, replacing any style already there.
    /// </summary>
    public void Set(GuiStyle style) => _styles[style.Name] = style;

    public bool Has(string name) => _styles.ContainsKey(name);

    /// <summary>The named style, or the default skin's when this skin lacks it.</summary>
    public GuiStyle GetStyle(string name)
    {
        if (_styles.TryGetValue(name, out GuiStyle? style)) return style;
        GuiSkin fallback = Gui.DefaultSkin;
        // When this skin is the default one, the lookup above has already failed, so a second try
        // is skipped.
        if (fallback != this && fallback._styles.TryGetValue(name, out style)) return style;
        throw new KeyNotFoundException($"GUI skin \"{Name}\" has no style \"{name}\"");
    }

    /// <summary>Reads a skin resource; styles it leaves out come from the default skin.</summary>
    public static GuiSkin Parse(string name, ReadOnlySpan<byte> json)
    {
        JsonElement root;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = JsonElement.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new FormatException($"GUI skin \"{name}\" is not valid JSON: {e.Message}", e);
        }
        if (!root.TryGetProperty("guiskin", out JsonElement body) || body.ValueKind != JsonValueKind.Object)
            throw new FormatException($"GUI skin \"{name}\" has no \"guiskin\" object");
        var skin = new GuiSkin(name);
        // Without this entry the size stays 14.
        if (body.TryGetProperty("fontSize", out JsonElement size)) skin.DefaultFontSize = ReadInt(name, "fontSize", size);
        // Seeding comes before the file's entries so that {"button": {"padding": 8}} changes the
        // padding and keeps the button's colours and centred text.
        foreach (GuiStyle basic in CreateDefault().Styles) skin.Set(basic.Clone(basic.Name));
        if (body.TryGetProperty("styles", out JsonElement styles))
        {
            if (styles.ValueKind != JsonValueKind.Object) throw new FormatException($"GUI skin \"{name}\": \"styles\" must be an object");
            foreach (JsonProperty entry in styles.EnumerateObject())
            {
                // Has looks in this skin alone. Calling GetStyle without it could return an object
                // owned by Gui.DefaultSkin, which ReadStyle would then alter for its other users.
                // An unknown name starts from GuiStyle's initial values: white text, clear
                // backgrounds, padding 4.
                GuiStyle style = skin.Has(entry.Name) ? skin.GetStyle(entry.Name) : new GuiStyle(entry.Name);
                ReadStyle(name, style, entry.Value);
                skin.Set(style);
            }
        }
        return skin;
    }

    /// <summary>
    /// Edits the style in place; if it throws midway, Parse never returns the half-read skin.
    /// </summary>
    private static void ReadStyle(string skin, GuiStyle style, JsonElement e)
    {
        string where = skin + "/" + style.Name;
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"GUI skin \"{skin}\": style \"{style.Name}\" must be an object");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // Property names are case-sensitive, unlike style names: "Padding" is rejected as
            // unknown.
            switch (p.Name)
            {
                case "fontSize": style.FontSize = ReadInt(where, p.Name, p.Value); break;
                case "fixedWidth": style.FixedWidth = ReadFloat(where, p.Name, p.Value); break;
                case "fixedHeight": style.FixedHeight = ReadFloat(where, p.Name, p.Value); break;
                case "padding": style.Padding = ReadFloat(where, p.Name, p.Value); break;
                // Only a JSON true turns this on, so false can switch off what the label style has
                // by default.
                case "richText": style.RichText = p.Value.ValueKind == JsonValueKind.True; break;
                case "textColor": style.TextColor = ReadColor(where, p.Name, p.Value); break;
                case "background": style.Background = ReadColor(where, p.Name, p.Value); break;
                case "hover": style.Hover = ReadColor(where, p.Name, p.Value); break;
                case "active": style.Active = ReadColor(where, p.Name, p.Value); break;
                case "alignment":
                    style.Alignment = p.Value.GetString() switch
                    {
                        "upperLeft" => GuiTextAlignment.UpperLeft,
                        "middleLeft" => GuiTextAlignment.MiddleLeft,
                        "middleCenter" => GuiTextAlignment.MiddleCenter,
                        var other => throw new FormatException($"GUI skin \"{where}\": unknown alignment \"{other}\""),
                    };
                    break;
                default: throw new FormatException($"GUI skin \"{where}\": unknown property \"{p.Name}\"");
            }
        }
    }

    /// <summary>
    /// A fraction such as 14.5 or a number beyond the int range fails TryGetInt32 and is rejected
    /// like -1; 0 passes.
    /// </summary>
    private static int ReadInt(string where, string name, JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= 0 ? v : throw new FormatException($"GUI skin \"{where}\": \"{name}\" must be a whole number of at least 0");

    /// <summary>
    /// The kind is tested first because GetSingle throws its own exception type on a non-number.
    /// </summary>
    private static float ReadFloat(string where, string name, JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.GetSingle() is var v and >= 0f ? v : throw new FormatException($"GUI skin \"{where}\": \"{name}\" must be a number of at least 0");

    /// <summary>
    /// The string test also guarantees that GetString returns no null here.
    /// </summary>
    private static Color ReadColor(string where, string name, JsonElement e) =>
        e.ValueKind == JsonValueKind.String && RichText.TryParseColor(e.GetString()!, out Color c) ? c : throw new FormatException($"GUI skin \"{where}\": \"{name}\" must be a colour name or #RRGGBB[AA]");
}
