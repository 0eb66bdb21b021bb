/*
 * Checks GlyphAtlas in a live raylib window: its widths and pixels against a raylib font loaded
 * from the same bytes, its spilling onto further pages, the readiness of requested glyphs, and
 * disposal while work is pending. The tests open a RaylibBackend before they create the atlas, so
 * the atlas is disposed while the window still exists. Drawing tests go through Shoot, which saves
 * one frame as a PNG and reads it back, and Ink or a pixel loop then judges the picture. Counters
 * such as Uploads, Skipped and Waits are read before and after a step, so the tests compare
 * differences and not totals.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has its own folder and
    /// the fixed name shot.png cannot clash between them.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quenmoor-glyphs-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // The delete has to be recursive because the last shot.png is still inside, and deleting a
        // folder that is not empty throws.
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Asks for a display before it looks for a font, then reads just the found face from the font
    /// file. Without a CJK font the test fails with a hint at the environment variable.
    /// </summary>
    private static byte[] FontBytes()
    {
        Screens.RequireDisplay();
        var found = FontFiles.FindCjkFont();
        Assert.True(found is not null, "no CJK font on this machine (set QUENMOOR_FONT)");
        return FontFiles.ReadFace(found.Value.Path, found.Value.Face);
    }

    /// <summary>
    /// Needs an open window, because raylib uploads the font's texture while loading. The caller
    /// owns the font and must unload it.
    /// </summary>
    private static Font RaylibFont(byte[] bytes, string text)
    {
        // Runes are used so that a surrogate pair would give one codepoint. The range adds
        // printable ASCII, 32 to 126, which includes the question mark raylib falls back to for a
        // missing glyph. Distinct removes what the text repeats or shares with that range.
        int[] codepoints = text.EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        // Loading at the atlas's own GlyphSize makes both sides scale from the same base size,
        // without which neither widths nor pixels could be expected to match.
        Font font = Raylib.LoadFontFromMemory(".otf", bytes, GlyphAtlas.GlyphSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>One frame of the window, ended for <paramref name="atlas"/> too (it is not one of the window's own fonts).</summary>
    private Texture Shoot(RaylibBackend window, GlyphAtlas atlas, Action draw)
    {
        // Each call overwrites the same file. An earlier picture is unaffected, as its bytes were
        // read before the call returned.
        string path = Path.Combine(_folder, "shot.png");
        window.BeginFrame(Color.Black);
        draw();
        // The screenshot is taken after draw and before EndFrame, so it holds the frame just
        // drawn.
        Assert.True(window.SaveScreenshot(path));
        window.EndFrame();
        atlas.EndFrame();
        return Texture.FromPng("shot", File.ReadAllBytes(path));
    }

    /// <summary>
    /// Gives consecutive codepoints as one string. The ranges used here all lie below the
    /// surrogates, so each character is one UTF-16 unit and slices such as text[..1] and text[^1..]
    /// cut out whole characters.
    /// </summary>
    private static string Characters(int first, int count) =>
        string.Concat(Enumerable.Range(first, count).Select(char.ConvertFromUtf32));

    /// <summary>
    /// The cases cover plain Latin, mixed scripts, two lines with the longer one second, and
    /// full-width punctuation, so both the widest line and the height of several lines are
    /// compared.
    /// </summary>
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
                // Compared to three decimals, since the two sides may add up their advances with
                // different float rounding.
                Assert.Equal(expected.X, ours.X, 3);
                Assert.Equal(expected.Y, ours.Y, 3);
            }
        }
        finally
        {
            // The finally block runs before the using variables are disposed, so the font's
            // texture is released while the window is still open.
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
            // Set a frame before it is drawn, as a label's text is.
            atlas.Request(text);
            atlas.EndFrame();
            Texture shot = Shoot(window, atlas, () =>
            {
                // Both texts share one frame, the same x and whole-pixel positions 100 rows apart,
                // so they meet the pixel grid alike and should be rasterised to the same pattern.
                Raylib.DrawTextEx(font, text, new Vector2(20, 20), 30f, 0f, new Raylib_cs.Color(255, 255, 255, 255));
                atlas.Draw(text, new Vector2(20, 120), 30f, new Raylib_cs.Color(255, 255, 255, 255));
            });
            int inked = 0, differing = 0;
            for (int y = 0; y < 60; y++)
            {
                for (int x = 0; x < 400; x++)
                {
                    // The two bands start 5 pixels above each text: rows 15 to 74 for the raylib
                    // font and 115 to 174 for the atlas, so they never overlap. White on black
                    // makes the red channel enough.
                    Color theirs = Screens.PixelAt(shot, x, 20 + y - 5), ours = Screens.PixelAt(shot, x, 120 + y - 5);
                    if (theirs.R8 > 40) inked++;
                    if (Math.Abs(theirs.R8 - ours.R8) > 32) differing++;
                }
            }
            // This floor keeps two empty bands from passing as equal. It also makes the limit
            // below at least 5 pixels; with 1000 inked pixels, 10 may differ.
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
        // The 4000 characters run from U+4E00 to U+5D9F. The first glyph, U+7532, is not among
        // them, so the later checks concern its original placement.
        for (int c = 0x4E00; c < 0x4E00 + 4000; c++) many.Append((char)c);
        atlas.Add(many.ToString());
        Assert.True(atlas.PageCount >= 2, $"{atlas.GlyphCount} glyphs fit on {atlas.PageCount} page");
        // Exact equality is meant: more pages must not alter the advance of a glyph already
        // placed.
        Assert.Equal(before, atlas.Measure("甲", 48f).X);

        string last = char.ConvertFromUtf32(0x4E00 + 3999);
        Texture shot = Shoot(window, atlas, () =>
        {
            atlas.Draw("甲", new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255));
            atlas.Draw(last, new Vector2(200, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255));
        });
        Assert.True(Ink(shot, 20, 20) > 50, "the first glyph no longer draws");
        Assert.True(Ink(shot, 200, 20) > 50, "a glyph of the new page does not draw");
    }

    [Fact]
    public void Glyphs_spilling_onto_the_page_readied_ahead_draw()
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        // Together the same 4000 characters as in the spilling test, split so that the first 1000
        // stay on one page and the rest cross onto the next.
        string early = Characters(0x4E00, 1000), late = Characters(0x4E00 + 1000, 3000);
        atlas.Add(early);
        // Quiet frames, enough to make the next page and write all of its rows.
        for (int i = 0; i < 3 + GlyphAtlas.PageSize / 128 + 2; i++)
        {
            window.BeginFrame(Color.Black);
            window.EndFrame();
            atlas.EndFrame();
        }
        // The page made ahead during the quiet frames must not count until glyphs are put on it.
        Assert.Equal(1, atlas.PageCount);
        atlas.Add(late);
        Assert.True(atlas.PageCount >= 2, $"{atlas.GlyphCount} glyphs fit on one page");

        Texture shot = Shoot(window, atlas, () =>
        {
            atlas.Draw(early[..1], new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255));
            atlas.Draw(late[^1..], new Vector2(200, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255));
        });
        Assert.True(Ink(shot, 20, 20) > 50, "a glyph of the first page does not draw");
        Assert.True(Ink(shot, 200, 20) > 50, "a glyph of the page readied ahead does not draw");
    }

    [Fact]
    public void Glyphs_asked_for_ahead_are_whole_at_the_first_draw_with_one_upload_per_page()
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        string text = Characters(0x5000, 500);
        // The atlas may already hold glyphs and have uploaded some when it is constructed, so the
        // starting values are kept and only growth is checked.
        int glyphs = atlas.GlyphCount, uploads = atlas.Uploads;

        atlas.Request(text);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (atlas.Unfinished > 0)
        {
            // The time limit turns a stuck worker into a failure, as this loop would otherwise
            // never end.
            Assert.True(clock.Elapsed.TotalSeconds < 30, "500 glyphs were not rasterised within 30 s");
            Thread.Sleep(1);
        }
        // Between frames: the finished glyphs are placed and go up, one upload for each page that gained some.
        atlas.EndFrame();
        Assert.Equal(glyphs + 500, atlas.GlyphCount);
        Assert.InRange(atlas.Uploads - uploads, 1, atlas.PageCount);
        uploads = atlas.Uploads;
        int skipped = atlas.Skipped, waits = atlas.Waits;
        Texture shot = Shoot(window, atlas, () => atlas.Draw(text[..1] + text, new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255)));

        Assert.True(Ink(shot, 20, 20) > 50, "the first new glyph does not draw");
        // Drawing glyphs that are already placed must cause no upload, leave nothing out and wait
        // for nothing, so all three counters must stand still.
        Assert.Equal((uploads, skipped, waits), (atlas.Uploads, atlas.Skipped, atlas.Waits));
    }

    [Fact]
    public void A_text_asked_for_in_one_frame_is_whole_in_the_next_even_when_its_workers_are_late()
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        string text = Characters(0x6000, 800);
        string firstAndLast = text[..1] + text[^1..];

        // Set and drawn in the same frame: whatever is not there yet keeps its place without ink.
        atlas.Request(text);
        Shoot(window, atlas, () => atlas.Draw(text, new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255)));
        // Leaving glyphs out is allowed in the first frame, so the count is taken only now and
        // must not grow in the second.
        int skipped = atlas.Skipped;
        Texture shot = Shoot(window, atlas, () =>
        {
            // At y 400 the long text lies below the 360-pixel window: all its glyphs are still
            // asked for, but none can cover the two that Ink examines.
            atlas.Draw(text, new Vector2(20, 400), 48f, new Raylib_cs.Color(255, 255, 255, 255));
            atlas.Draw(firstAndLast, new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255));
        });

        Assert.Equal(skipped, atlas.Skipped);
        Assert.Equal(0, atlas.Unfinished);
        Assert.True(Ink(shot, 20, 20) > 50, "the text's first glyph does not draw in the next frame");
        // The last glyph directly follows the first in firstAndLast, so it starts one measured
        // glyph width to the right of 20.
        Assert.True(Ink(shot, 20 + (int)atlas.Measure(text[..1], 48f).X, 20) > 50, "the text's last glyph does not draw in the next frame");
    }

    [Fact]
    public void A_text_set_a_frame_before_is_whole_at_its_first_draw_when_every_worker_is_busy()
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        string text = Characters(0x8800, 300);
        using var release = new ManualResetEventSlim();
        // Work queued ahead of the glyphs holds every pool thread, and the ones the pool adds meanwhile.
        int blockers = ThreadPool.ThreadCount + 32;
        using var ended = new CountdownEvent(blockers);
        for (int i = 0; i < blockers; i++)
        {
            ThreadPool.QueueUserWorkItem(_ =>
            {
                // The wait is bounded, so the pool threads come free even if the test never
                // reaches Set.
                release.Wait(TimeSpan.FromSeconds(30));
                ended.Signal();
            });
        }
        try
        {
            atlas.Request(text);
            atlas.EndFrame();
            // Read after EndFrame, so that only glyphs rasterised by this thread during the shot
            // count as growth.
            int here = atlas.RasterisedHere;
            Texture shot = Shoot(window, atlas, () => atlas.Draw(text[..1] + text[^1..], new Vector2(20, 20), 48f, new Raylib_cs.Color(255, 255, 255, 255)));
            Assert.True(atlas.RasterisedHere > here, "the drawing thread waited for workers that were not free instead of rasterising");
            Assert.True(Ink(shot, 20, 20) > 50, "the text's first glyph does not draw");
            Assert.True(Ink(shot, 20 + (int)atlas.Measure(text[..1], 48f).X, 20) > 50, "the text's last glyph does not draw");
        }
        finally
        {
            release.Set();
            // Waits until each work item has signalled, because the two events are disposed when
            // the method ends and a late item would then use a disposed object.
            Assert.True(ended.Wait(TimeSpan.FromSeconds(30)), "the work holding the pool did not end");
        }
    }

    [Fact]
    public void A_new_text_measures_at_once_without_waiting_for_its_glyphs()
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(bytes);
        string text = "聊天：" + Characters(0x7000, 300) + "，完成了吗？ OK";
        int waits = atlas.Waits;

        atlas.Request(text);
        Vector2 before = atlas.Measure(text, 24f);
        // The characters were requested just before, so an unchanged Waits shows that Measure did
        // not block on their rasterising.
        Assert.Equal(waits, atlas.Waits);
        atlas.Add(text);
        Assert.Equal(before, atlas.Measure(text, 24f));
    }

    [Fact]
    public void An_ideographic_space_is_as_wide_as_an_ideograph()
    {
        // raylib gives a glyph without ink no advance; a Chinese text indented with U+3000 would lose its indent.
        using var window = new RaylibBackend(640, 360);
        using var atlas = new GlyphAtlas(FontBytes());
        float ideograph = atlas.Measure("国", 24f).X;
        // Guards the equality below, which would also hold if both characters measured zero.
        Assert.True(ideograph > 10f, $"国 measures {ideograph}");
        Assert.Equal(ideograph, atlas.Measure("\u3000", 24f).X);
        Assert.Equal(3 * ideograph, atlas.Measure("国\u3000国", 24f).X, 3);
    }

    [Fact]
    public void Closing_a_font_while_its_glyphs_are_rasterised_leaves_no_worker_running()
    {
        byte[] bytes = FontBytes();
        using var window = new RaylibBackend(640, 360);
        for (int round = 0; round < 3; round++)
        {
            var atlas = new GlyphAtlas(bytes);
            atlas.Request(Characters(0x8000 + round * 2000, 2000));
            atlas.Dispose();
            // The counters are read straight after Dispose without polling, so Dispose itself must
            // have ended or dropped the 2000 pending glyphs before returning.
            Assert.Equal((0, 0), (atlas.Unfinished, atlas.Rasterising));
        }
    }

    /// <summary>
    /// Counts bright pixels in a 60 by 60 square from the given corner. The text is white on black,
    /// so red alone tells brightness, and the callers' bar of 50 is a small part of the 3600
    /// pixels.
    /// </summary>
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
