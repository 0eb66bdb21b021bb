/*
 * Measures a long list in two forms that share the same canvas, viewport and entry template. Run
 * calls Measure once per form with the same frame count and pairs the results in the report.
 * Measure resets the host, builds the scene, times the build with its first frame, then times a
 * scroll over the full height and counts the scene objects left under the content. Each
 * measurement starts and ends with a host reset, so neither form sees the other's objects.
 */
using System.Diagnostics;
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Engine.UI.ScrollView;

namespace Quenmoor.Bench.UI;

/// <summary>
/// A list of 10,000 labelled entries scrolled from top to bottom: the recycling list view beside the same list
/// with every entry made up front under a plain scroll rectangle.
/// </summary>
public static class ScrollBench
{
    private const int Entries = 10_000;
    private const float EntryHeight = 60f;

    public static void Run(bool quick)
    {
        int frames = quick ? 60 : 300;
        var ours = Measure(recycling: true, frames);
        var baseline = Measure(recycling: false, frames);
        const string Plain = "every entry made up front";
        BenchReport.Row($"list of {Entries} entries, build and first frame", ours.BuildMs, "ms", Plain, baseline.BuildMs);
        BenchReport.Row($"list of {Entries} entries, frame while scrolling, headless", ours.FrameUs, "us/frame", Plain, baseline.FrameUs);
        BenchReport.Row($"list of {Entries} entries, scene objects", ours.Objects, "objects", Plain, baseline.Objects);
    }

    private static (double BuildMs, double FrameUs, int Objects) Measure(bool recycling, int frames)
    {
        GameHost.Current.Reset();
        EngineLoop loop = GameHost.Current.Start(new HeadlessBackend { Record = false });
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        RectTransform view = new SceneObject("List", canvas.Node).AddComponent<RectTransform>();
        view.SizeDelta = new Vector2(400f, 600f);
        RectTransform content = new SceneObject("Content", view.Node).AddComponent<RectTransform>();
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var template = new SceneObject("Item", content.Node);
        RectTransform templateRect = template.AddComponent<RectTransform>();
        templateRect.SizeDelta = new Vector2(400f, EntryHeight);
        template.AddComponent<Image>();
        new SceneObject("Label", template.Node).AddComponent<Text>().Content = "entry";
        // The template is switched off so that it is not shown as an entry itself; the copies made
        // from it are switched on one by one.
        template.SetActive(false);
        // One frame runs before the clock starts, which keeps the set-up common to both forms out
        // of the build time.
        loop.Step(1f / 60f);

        var clock = Stopwatch.StartNew();
        if (recycling)
        {
            view.SceneObject.AddComponent<LoopListView>().InitListView(Entries, (list, index) =>
            {
                // The callback has to write the label each time it is asked for an index, since an
                // item handed out again would still carry its earlier text.
                LoopListViewItem item = list.NewListViewItem("Item");
                item.SceneObject.Node.GetChild(0).SceneObject.GetComponent<Text>()!.Content = "entry " + index;
                return item;
            });
        }
        else
        {
            // The content is pinned to the top edge and stretched to the viewport's width, so its
            // size is 0 across and 10,000 * 60 = 600,000 down.
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(0f, Entries * EntryHeight);
            for (int i = 0; i < Entries; i++)
            {
                SceneObject entry = SceneObject.Instantiate(template, content.Node);
                entry.SetActive(true);
                RectTransform rect = entry.GetComponent<RectTransform>()!;
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
                // Entries hang down from the top left corner, so y is negative: entry 3 sits at
                // -180.
                rect.AnchoredPosition = new Vector2(0f, -i * EntryHeight);
                entry.Node.GetChild(0).SceneObject.GetComponent<Text>()!.Content = "entry " + i;
            }
        }
        loop.Step(1f / 60f);
        double buildMs = clock.Elapsed.TotalMilliseconds;

        // The furthest scroll offset is the list height less the visible part: with a view 600
        // high, 600,000 - 600 = 599,400.
        float end = Entries * EntryHeight - view.Rect.Height;
        clock.Restart();
        for (int f = 1; f <= frames; f++)
        {
            // f runs from 1 to frames, so the last frame lands on the end; frame 150 of 300 is at
            // 299,700. Each frame therefore jumps by many entries, about 2,000 units or 33 entries
            // in a full run.
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, end * f / frames);
            loop.Step(1f / 60f);
        }
        double frameUs = clock.Elapsed.TotalMicroseconds / frames;
        // The content node itself is taken off. The inactive template and its label stay in the
        // count for both forms.
        int objects = Count(content.Node) - 1;
        GameHost.Current.Reset();
        return (buildMs, frameUs, objects);
    }

    private static int Count(Node node)
    {
        // The node counts itself, so a leaf gives 1 and a parent gives 1 plus the counts of its
        // children.
        int n = 1;
        foreach (Node child in node.Children) n += Count(child);
        return n;
    }
}
