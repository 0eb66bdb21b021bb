/*
 * Gives UI tests a headless engine, builders for canvas images and mesh parts, and a record of
 * what was drawn and logged. A derived test picks a screen size if it needs one, builds its
 * objects, steps frames, then reads the draw calls or the log. The canvas is made on first use and
 * then shared by the images built on it.
 */
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Shell.Tests.UI;

/// <summary>An empty world on a headless screen of a chosen size, with one overlay canvas; frames are stepped by hand.</summary>
public abstract class ModelViewFixture : ShellStateTest
{
    protected readonly List<LogEntry> Logged = new();
    private Canvas? _canvas;

    protected ModelViewFixture()
    {
        Log.MessageReceived += OnLog;
    }

    protected HeadlessBackend Backend => (HeadlessBackend)Loop.Backend;

    /// <summary>
    /// Made on first use and not in the constructor, so a test can still call Screen before a
    /// canvas exists.
    /// </summary>
    protected Node CanvasNode => (_canvas ??= MakeCanvas()).Node;

    /// <summary>Starts the loop on a screen of this size; call before anything else touches the backend.</summary>
    protected HeadlessBackend Screen(int width, int height)
    {
        StartLoop(new HeadlessBackend(width, height));
        return Backend;
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++) Loop.Step(1f / 60f);
    }

    protected IEnumerable<DrawCall> MeshesDrawn => Backend.LastDrawCalls.Where(c => c.Kind == DrawKind.Mesh);

    protected RawImage Image(string name = "view", Vector2? size = null)
    {
        var o = new SceneObject(name, CanvasNode);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(200f, 200f);
        return o.AddComponent<RawImage>();
    }

    /// <summary>
    /// The mesh takes the part's name, which lets tests tell draw calls apart by their Geometry.
    /// </summary>
    protected static MeshRenderer Part(string name, int layer, Node? parent)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.AddComponent<MeshFilter>().Mesh = Mesh.Quad(name);
        return o.AddComponent<MeshRenderer>();
    }

    private Canvas MakeCanvas() => new SceneObject("Canvas").AddComponent<Canvas>();

    private void OnLog(LogEntry e)
    {
        lock (Logged) Logged.Add(e);
    }

    public override void Dispose()
    {
        // The log event is static, so a handler left on it would keep receiving messages from
        // later tests.
        Log.MessageReceived -= OnLog;
        base.Dispose();
    }
}
