using System.Numerics;
using System.Text;
using Quenmoor.Engine.Rendering;
using Quenmoor.Testing;
using Raylib_cs;
using Color = Quenmoor.Engine.Rendering.Color;
using Texture = Quenmoor.Engine.Rendering.Texture;

namespace Quenmoor.Window.Tests;

/// <summary>
/// The growing glyph atlas against a raylib font made of the same glyphs at once: the same widths, the same
/// pixels, and glyphs that keep drawing after the atlas spilled onto more pages.
/// </summary>
public sealed class GlyphAtlasTests : TestHost
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quenmoor-glyphs-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    private static byte[] FontBytes()
    {
        Screens.RequireDisplay();
        var found = FontFiles.FindCjkFont();
        Assert.True(found is not null, "no CJK font on this machine (set QUENMOOR_FONT)");
        return FontFiles.ReadFace(found.Value.Path, found.Value.Face);
    }

    private static Font RaylibFont(byte[] bytes, string text)
    {
        int[] codepoints = text.EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        Font font = Raylib.LoadFontFromMemory(".otf", bytes, GlyphAtlas.GlyphSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Texture Shoot(RaylibBackend window, Action draw)
    {
        string path = Path.Combine(_folder, "shot.png");
        window.BeginFrame(Color.Black);
        draw();
        Assert.True(window.SaveScreenshot(path));
        window.EndFrame();
        return Texture.FromPng("shot", File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("hello, world")]
    [InlineData("文字 label 7")]
    [InlineData("第二行\n更长的第二行文字")]
    [InlineData("聊天：今天的任务完成了吗？")]
    public void A_text_measures_as_with_a_raylib_font_of_the_same_glyphs(string text)
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        Font font = RaylibFont(bytes, text);
        try
        {
            foreach (float size in new[] { 12f, 24f, 48f })
            {
                Vector2 expected = Raylib.MeasureTextEx(font, text, size, 0f);
                Vector2 ours = atlas.Measure(text, size);
                Assert.Equal(expected.X, ours.X, 3);
                Assert.Equal(expected.Y, ours.Y, 3);
            }
        }
        finally
        {
            Raylib.UnloadFont(font);
        }
    }

    [Fact]
    public void A_text_draws_the_same_pixels_as_a_raylib_font_of_the_same_glyphs()
    {
        const string text = "任务 Quest 完成";
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        Font font = RaylibFont(bytes, text);
        try
        {
            Texture shot = Shoot(window, () =>
            {
                Raylib.DrawTextEx(font, text, new Vector2(20, 20), 30f, 0f, new Raylib_cs.Color(255, 255, 255, 255));
                atlas.Draw(text, new Vector2(20, 120), 30f, new Raylib_cs.Color(255, 255, 255, 255));
            });
            int inked = 0, differing = 0;
            for (int y = 0; y < 60; y++)
            {
                for (int x = 0; x < 400; x++)
                {
                    Color theirs = Screens.PixelAt(shot, x, 20 + y - 5), ours = Screens.PixelAt(shot, x, 120 + y - 5);
                    if (theirs.R8 > 40) inked++;
                    if (Math.Abs(theirs.R8 - ours.R8) > 32) differing++;
                }
            }
            Assert.True(inked > 500, $"the raylib font drew only {inked} inked pixels");
            Assert.True(differing <= inked / 100, $"{differing} of {inked} inked pixels differ");
        }
        finally
        {
            Raylib.UnloadFont(font);
        }
    }

    [Fact]
    public void Glyphs_placed_before_the_atlas_spilled_onto_new_pages_still_draw_and_measure()
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        atlas.Add("甲");
        float before = atlas.Measure("甲", 48f).X;
        // More characters than one page holds, in one text, as a long chat log would bring them.
        var many = new StringBuilder();
        for (int c = 0x4E00; c < 0x4E00 + 4000; c++) many.Append((char)c);
        atlas.Add(many.ToString());
        Assert.True(atlas.PageCount >= 2, $"{atlas.GlyphCount} glyphs fit on {atlas.PageCount} page");
        Assert.Equal(before, atlas.Measure("甲", 48f).X);

        string last = char.ConvertFromUtf32(0x4E00 + 3999);
        Texture shot = Shoot(window, () =>
        {
            atlas.Draw("甲", new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255));
            atlas.Draw(last, new Vector2(200, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255));
        });
        Assert.True(Ink(shot, 20, 20) > 50, "the first glyph no longer draws");
        Assert.True(Ink(shot, 200, 20) > 50, "a glyph of the new page does not draw");
    }

    [Fact]
    public void Glyphs_asked_for_ahead_are_whole_at_the_first_draw_with_one_upload_per_page()
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        var text = new StringBuilder();
        for (int c = 0x5000; c < 0x5000 + 500; c++) text.Append((char)c);
        int glyphs = atlas.GlyphCount, uploads = atlas.Uploads;

        atlas.Request(text.ToString());
        string first = text.ToString(0, 1);
        Texture shot = Shoot(window, () => atlas.Draw(first + text, new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255)));

        Assert.Equal(glyphs + 500, atlas.GlyphCount);
        Assert.InRange(atlas.Uploads - uploads, 1, atlas.PageCount);
        Assert.True(Ink(shot, 20, 20) > 50, "the first new glyph does not draw");
        // Drawing again adds nothing and uploads nothing.
        uploads = atlas.Uploads;
        Shoot(window, () => atlas.Draw(text.ToString(), new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255)));
        Assert.Equal(uploads, atlas.Uploads);
    }

    private static int Ink(Texture shot, int left, int top)
    {
        int inked = 0;
        for (int y = top; y < top + 60; y++)
        {
            for (int x = left; x < left + 60; x++)
            {
                if (Screens.PixelAt(shot, x, y).R8 > 100) inked++;
            }
        }
        return inked;
    }
}
