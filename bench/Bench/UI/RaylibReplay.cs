/*
 * Draws a recorded list of draw calls again and again with direct raylib calls, as a yardstick for
 * the engine's own window frame. The constructor prepares one font holding the characters the
 * recording needs, Frames times whole frames, and Draw maps each recorded call to its raylib
 * counterpart. A window must be open from construction to Dispose, because the font's glyphs live
 * in a texture on the graphics card.
 */
using System.Diagnostics;
using System.Text;
using Quenmoor.Engine.Rendering;
using Raylib_cs;
using Color = Quenmoor.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using DrawCall = Quenmoor.Engine.Rendering.DrawCall;

namespace Quenmoor.Bench.UI;

/// <summary>
/// A plain raylib program drawing a recorded frame: the same rectangles, triangles and text runs in the same
/// font, straight through raylib, on the window that is already open.
/// </summary>
public sealed class RaylibReplay : IDisposable
{
    private const int GlyphSize = 48;
    private readonly IReadOnlyList<DrawCall> _calls;
    private readonly Font _font;
    private readonly bool _ownsFont;

    public RaylibReplay(IReadOnlyList<DrawCall> calls)
    {
        _calls = calls;
        if (FontFiles.FindCjkFont() is { } found)
        {
            byte[] bytes = FontFiles.ReadFace(found.Path, found.Face);
            // A raylib font holds only the glyphs it is loaded with, so the list joins the runes
            // of the recorded texts with the 95 printable ASCII codes, 32 to 126. Distinct keeps a
            // repeated character from being loaded twice.
            int[] codepoints = calls.Where(c => c.Kind == DrawKind.Text).SelectMany(c => c.Geometry.EnumerateRunes().Select(r => r.Value))
                .Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
            _font = Raylib.LoadFontFromMemory(".otf", bytes, GlyphSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownsFont = true;
        }
        else
        {
            // The default font belongs to raylib, so _ownsFont stays false and Dispose leaves it
            // alone.
            _font = Raylib.GetFontDefault();
        }
    }

    /// <summary>Microseconds per frame over <paramref name="frames"/> frames.</summary>
    public double Frames(int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            foreach (DrawCall call in _calls) Draw(call);
            // EndDrawing also waits out any target frame rate, so the cap must be off for the
            // timing to mean anything.
            Raylib.EndDrawing();
        }
        return clock.Elapsed.TotalMicroseconds / frames;
    }

    private void Draw(DrawCall call)
    {
        switch (call.Kind)
        {
            case DrawKind.Fill:
            // A textured call is drawn as a plain rectangle in its colour; no image is sampled.
            case DrawKind.Texture:
                Raylib.DrawRectangleRec(new Rectangle(call.Rect.X, call.Rect.Y, call.Rect.Width, call.Rect.Height), ToRl(call.Color));
                break;
            case DrawKind.Triangles:
                // This flushes the batch if the vertices would not fit in it, and has to come
                // before Begin so that the triangle list is not split.
                Rlgl.CheckRenderBatchLimit(call.Vertices.Length);
                Rlgl.Begin(DrawMode.Triangles);
                foreach (Vertex2D v in call.Vertices)
                {
                    Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
                Rlgl.End();
                break;
            case DrawKind.Text:
                Raylib.DrawTextEx(_font, call.Geometry, new System.Numerics.Vector2(call.Rect.X, call.Rect.Y), call.Rect.Height, 0f, ToRl(call.Color));
                break;
        }
    }

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
