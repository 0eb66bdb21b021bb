/*
 * Checks real drawing through RaylibBackend, and a full run of the executable, by reading back
 * saved PNG files. The two in-process tests build a scene, step the loop, request a screenshot,
 * step once more and shut the loop down before decoding the file and comparing pixels. The private
 * components draw at positions that the assertions repeat as numbers, so the two must change
 * together. Screenshots go to a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Testing;

namespace Quenmoor.Window.Tests;

public sealed class WindowTests : TestHost
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quenmoor-window-").FullName;

    [Fact]
    public void A_coloured_rect_and_chinese_text_appear_in_the_window_screenshot()
    {
        Screens.RequireDisplay();
        var backend = new RaylibBackend();
        StartLoop(backend);
        EngineLoop loop = Loop;
        loop.ClearColor = Quenmoor.Engine.Rendering.Color.FromBytes(0, 0, 255);
        var rect = new SceneObject("rect").AddComponent<ColorRect>();
        rect.Node.LocalPosition = new Vector3(100f, 100f, 0f);
        rect.Size = new Vector2(200f, 150f);
        rect.Color = Quenmoor.Engine.Rendering.Color.FromBytes(255, 0, 0);
        var label = new SceneObject("label").AddComponent<Label>();
        label.Node.LocalPosition = new Vector3(500f, 300f, 0f);
        string path = Path.Combine(_folder, "shot.png");
        try
        {
            for (int i = 0; i < 5; i++) loop.Step(1f / 60f);
            loop.RequestScreenshot(path);
            loop.Step(1f / 60f);
            // Text is measured before the loop shuts down; two full-width characters at size 40
            // come to about 80, inside the accepted range.
            Vector2 measured = backend.MeasureText(backend.DefaultFont, "你好", 40f);
            Assert.True(backend.DefaultFont.IsValid, "no CJK font was loaded");
            Assert.InRange(measured.X, 50f, 85f);
        }
        finally
        {
            loop.Shutdown();
        }

        Texture shot = Texture.FromPng("shot", File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The rect spans x 100 to 300 and y 100 to 250: its centre and near corner are red, while
        // (50, 50) and (301, 251), just past the far corner, stay blue.
        Assert.Equal(Quenmoor.Engine.Rendering.Color.FromBytes(255, 0, 0), Screens.PixelAt(shot, 200, 175));
        Assert.Equal(Quenmoor.Engine.Rendering.Color.FromBytes(255, 0, 0), Screens.PixelAt(shot, 101, 101));
        Assert.Equal(Quenmoor.Engine.Rendering.Color.FromBytes(0, 0, 255), Screens.PixelAt(shot, 50, 50));
        Assert.Equal(Quenmoor.Engine.Rendering.Color.FromBytes(0, 0, 255), Screens.PixelAt(shot, 301, 251));
        int inked = 0;
        for (int y = 300; y < 345; y++)
        {
            for (int x = 500; x < 590; x++)
            {
                // White text has full red and the blue background none, so red above 128 marks a
                // glyph pixel. Of 90 * 45 = 4050 pixels, 150 to 2025 may be inked, which rejects
                // both missing text and a solid block.
                if (Screens.PixelAt(shot, x, y).R8 > 128) inked++;
            }
        }
        Assert.InRange(inked, 150, 90 * 45 / 2);
    }

    [Fact]
    public void Textured_quads_and_clip_rects_draw_where_asked()
    {
        Screens.RequireDisplay();
        var backend = new RaylibBackend();
        StartLoop(backend);
        EngineLoop loop = Loop;
        loop.ClearColor = Quenmoor.Engine.Rendering.Color.Black;
        var green = new byte[2 * 2 * 4];
        for (int i = 0; i < 4; i++)
        {
            // The array starts zeroed, so setting bytes 1 and 3 of each RGBA pixel gives opaque
            // green.
            green[i * 4 + 1] = 255;
            green[i * 4 + 3] = 255;
        }
        new SceneObject("quads").AddComponent<Quads>().Texture = new Texture("green", 2, 2, green);
        string path = Path.Combine(_folder, "quads.png");
        try
        {
            loop.Step(1f / 60f);
            loop.RequestScreenshot(path);
            loop.Step(1f / 60f);
        }
        finally
        {
            loop.Shutdown();
        }
        Texture shot = Texture.FromPng("shot", File.ReadAllBytes(path));
        Assert.Equal(Quenmoor.Engine.Rendering.Color.FromBytes(0, 255, 0), Screens.PixelAt(shot, 650, 150));
        Assert.Equal(Quenmoor.Engine.Rendering.Color.Black, Screens.PixelAt(shot, 710, 150));
        Assert.Equal(Quenmoor.Engine.Rendering.Color.FromBytes(255, 255, 0), Screens.PixelAt(shot, 820, 120));
        // This point is within the yellow rect but outside its clip, so black shows that clipping
        // works; the magenta sample after it shows that the clip ended with PopClip.
        Assert.Equal(Quenmoor.Engine.Rendering.Color.Black, Screens.PixelAt(shot, 900, 200));
        Assert.Equal(Quenmoor.Engine.Rendering.Color.FromBytes(255, 0, 255), Screens.PixelAt(shot, 1000, 400));
    }

    [Fact]
    public async Task The_executable_writes_a_window_sized_screenshot_and_exits_cleanly()
    {
        Screens.RequireDisplay();
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "quenmoor.exe" : "quenmoor");
        string shot = Path.Combine(_folder, "app.png");
        // Falls back to running the DLL through dotnet when no native executable lies beside the
        // tests; the DLL path is then the first argument, ahead of the options added below.
        var start = File.Exists(exe)
            ? new ProcessStartInfo(exe)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "quenmoor.dll") } };
        foreach (string a in new[] { "--frames", "30", "--screenshot", shot, "--data-root", _folder }) start.ArgumentList.Add(a);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        using Process process = Process.Start(start)!;
        // Both streams are drained before the wait, since a child that fills an unread pipe would
        // block and never exit.
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            Assert.Fail("quenmoor did not exit within 60 s");
        }
        string output = await stderr + await stdout;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {output}");
        Texture image = Texture.FromPng("app", File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    private sealed class Quads : ScriptComponent, IDrawable
    {
        /// <summary>
        /// Must be set before the first frame, as Draw uses it without a null check.
        /// </summary>
        public Texture? Texture;

        public void Draw(IRenderBackend backend)
        {
            backend.DrawTexture(Texture!.GetHandle(backend), new Rect(0, 0, 2, 2), new Rect(600, 100, 100, 100), Quenmoor.Engine.Rendering.Color.White);
            backend.PushClip(new Rect(800, 100, 50, 50));
            backend.FillRect(new Rect(800, 100, 200, 200), Quenmoor.Engine.Rendering.Color.FromBytes(255, 255, 0));
            backend.PopClip();
            backend.FillRect(new Rect(950, 350, 100, 100), Quenmoor.Engine.Rendering.Color.FromBytes(255, 0, 255));
        }
    }

    private sealed class Label : ScriptComponent, IDrawable
    {
        public void Draw(IRenderBackend backend)
        {
            // Read at each draw, so a position set after the component was added still counts; the
            // text extends right and down from it.
            Vector3 p = Node.Position;
            backend.DrawText(backend.DefaultFont, "你好", new Vector2(p.X, p.Y), 40f, Quenmoor.Engine.Rendering.Color.White);
        }
    }
}
