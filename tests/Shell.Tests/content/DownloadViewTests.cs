/*
 * Drives the download window through bus notifications and checks its texts, progress bar, pop-up
 * and the notifications it sends in return. The constructor shows the window and then registers a
 * probe for the two outgoing names, ResourceInited and UnpackOrDownload. Unpacking messages take
 * effect during the send, while download updates are queued and need a Loop.Step before their
 * result can be read. Dispose takes both listeners off the shared bus.
 */
using Framework;
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Content;

public class DownloadViewTests : UISceneFixture
{
    private static Facade Bus => Singleton<Facade>.Instance;
    private readonly BusProbe _probe;

    public DownloadViewTests()
    {
        // Most expected texts are the Chinese ones, so the language is fixed here and does not
        // depend on the machine.
        PlatformFacts.Language = SystemLanguage.ChineseSimplified;
        Manager.ShowUI2(DownloadView.Name, "DownloadView");
        _probe = BusProbe.Listen(NotifyName.ResourceInited, NotifyName.UnpackOrDownload);
    }

    public override void Dispose()
    {
        // Views stay on the bus after their window is gone; take this test's off so the next one starts clean.
        DownloadView view = Window.GetComponent<DownloadView>()!;
        Singleton<Controller>.Instance.RemoveViewCommand(view, view.MessageArray!);
        // These names must match those given to Listen in the constructor, or the probe stays
        // registered for the ones left out.
        Singleton<Controller>.Instance.RemoveViewCommand(_probe, [NotifyName.ResourceInited, NotifyName.UnpackOrDownload]);
        base.Dispose();
    }

    /// <summary>
    /// Looked up at each use because one test closes the window and opens another; a stored
    /// reference would point at the closed one.
    /// </summary>
    private SceneObject Window => Manager.GetWindow(DownloadView.Name)!;

    private string Desc => Window.Node.Find("TxtDesc")!.SceneObject.GetComponent<Text>()!.Content;

    private string Pop => Window.Node.Find("pop/popDesc")!.SceneObject.GetComponent<Text>()!.Content;

    private float Fill => Window.Node.Find("progress/Fill")!.SceneObject.GetComponent<Image>()!.FillAmount;

    private bool PopShown => Window.Node.Find("pop")!.SceneObject.ActiveSelf;

    private void Send(string name, object? body = null) => Bus.SendNotification(name, body);

    [Fact]
    public void Unpacking_shows_the_fraction_rounded_down()
    {
        Send(NotifyName.DownloadState, DownloadView.EStatus.Unpack);
        Send(NotifyName.UnpackTotolCount, 3);
        Send(NotifyName.UnpackUpdate, 1);
        // One of three is 33.3%, shown as 33, and two of three is 66.7%, shown as 66. The body is
        // the count done so far, not an increment: adding 1 and 2 would give 100%.
        Assert.Equal("正在解压资源（不消耗流量）... 33%", Desc);
        Send(NotifyName.UnpackUpdate, 2);
        Assert.EndsWith("... 66%", Desc);
        Assert.True(Window.Node.Find("progress")!.SceneObject.ActiveSelf);
        Assert.False(PopShown);
        Send(NotifyName.UnpackTotolCount, 4);
        Send(NotifyName.UnpackUpdate, 2);
        Assert.Equal(0.5f, Fill);
        // 1536 / 1024 is 1.5. The unpacking total is sent as a double, whereas the download total
        // is sent as a float.
        Send(NotifyName.UnpackTotolBytes, 1536.0);
        Assert.Equal("需要解压1.5KB资源", Pop);
    }

    [Fact]
    public void Downloads_queue_until_the_next_frame_then_fill_and_finish_once()
    {
        Send(NotifyName.DownloadState, DownloadView.EStatus.Download);
        Assert.True(PopShown);
        Send(NotifyName.DownloadTotolBytes, 3000f);
        Assert.Equal("发现新资源2.93KB，是否立即下载？", Pop);
        // Download updates are increments in bytes, sent as strings: 1000 and 500 add up to 1500
        // of 3000. The fill stays at 0 until the next frame takes them off the queue.
        Send(NotifyName.DownloadUpdate, "1000");
        Send(NotifyName.DownloadUpdate, "500");
        Send(NotifyName.DownloadSpeed, "12KB/s");
        Assert.Equal(0f, Fill);
        Loop.Step(1f / 60f);

        Assert.Equal(0.5f, Fill);
        Assert.Equal("正在下载资源2.93KB ... 50%", Desc);
        List<string> progress = Logged.Select(e => e.Message).Where(m => m.StartsWith("下载")).ToList();
        // One frame handles the whole queue in order and logs each entry: 1000 / 3000, then 1500 /
        // 3000, then the speed.
        Assert.Equal(["下载进度0.33333334", "下载进度0.5", "下载速度12KB/s..."], progress);
        Assert.Empty(_probe.Seen);

        Send(NotifyName.DownloadUpdate, "1500");
        Loop.Step(1f / 60f);
        Assert.EndsWith("... 100%", Desc);
        Assert.Equal([NotifyName.ResourceInited], _probe.Seen);
    }

    [Fact]
    public void An_empty_file_finishing_after_the_total_is_reached_does_not_finish_the_download_again()
    {
        Send(NotifyName.DownloadState, DownloadView.EStatus.Download);
        Send(NotifyName.DownloadTotolBytes, 3000f);
        Send(NotifyName.DownloadUpdate, "3000");
        // The sum is still 3000 of 3000 after this zero, so the finished condition holds a second
        // time within the same frame, yet ResourceInited must go out once.
        Send(NotifyName.DownloadUpdate, "0");
        Loop.Step(1f / 60f);
        Assert.Equal([NotifyName.ResourceInited], _probe.Seen);
    }

    /// <summary>
    /// 1000 of 8000 is 12.5%, which goes to the even 12, and 3000 of 8000 is 37.5%, which goes to
    /// 38. 999 of 1000 is 99.9% and already reads 100. Unpacking differs, as it rounds down.
    /// </summary>
    [Theory]
    [InlineData(8000f, "1000", 12)]
    [InlineData(8000f, "3000", 38)]
    [InlineData(1000f, "999", 100)]
    public void Download_percentages_round_half_to_even(float total, string done, int expected)
    {
        Send(NotifyName.DownloadState, DownloadView.EStatus.Download);
        Send(NotifyName.DownloadTotolBytes, total);
        Send(NotifyName.DownloadUpdate, done);
        Loop.Step(1f / 60f);
        Assert.EndsWith($" ... {expected}%", Desc);
    }

    [Fact]
    public void Descriptions_with_braces_are_shown_as_they_are()
    {
        string root = Path.Combine(Path.GetTempPath(), "quenmoor-desc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ui"));
        try
        {
            // The temporary folder becomes the whole resource root, so the window's layout has to
            // be copied there beside the changed texts.
            File.Copy(Path.Combine(AppResources, "ui", "downloadview.json"), Path.Combine(root, "ui", "downloadview.json"));
            // The braces here are not valid placeholders, and using these descriptions as format
            // strings would throw a FormatException.
            File.WriteAllText(Path.Combine(root, "DownloadDesc.json"), """
                {"DownloadDesc": "下载{新}资源", "UnpackDesc": "解压}", "DownloadBytes": "{0}"}
                """);
            DownloadView first = Window.GetComponent<DownloadView>()!;
            // The first view would go on answering the bus after its window closes, and could send
            // a second ResourceInited to the probe.
            Singleton<Controller>.Instance.RemoveViewCommand(first, first.MessageArray!);
            Manager.CloseUI(DownloadView.Name);
            // The root is switched before the window is shown again, so that the new view picks up
            // the texts from the temporary folder.
            Resources.Root = root;
            Manager.ShowUI2(DownloadView.Name, "DownloadView");

            Send(NotifyName.DownloadState, DownloadView.EStatus.Unpack);
            Send(NotifyName.UnpackTotolCount, 2);
            Send(NotifyName.UnpackUpdate, 1);
            Assert.Equal("解压}... 50%", Desc);
            Send(NotifyName.DownloadState, DownloadView.EStatus.Download);
            Send(NotifyName.DownloadTotolBytes, 100f);
            Send(NotifyName.DownloadUpdate, "100");
            Loop.Step(1f / 60f);
            Assert.Equal("下载{新}资源100Byte ... 100%", Desc);
            Assert.Equal([NotifyName.ResourceInited], _probe.Seen);
        }
        finally
        {
            // Resources.Root is static, so it is put back even when an assertion fails; otherwise
            // later tests would look in a deleted folder.
            Resources.Root = AppResources;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Nothing_to_download_finishes_at_once_without_the_pop_up()
    {
        // No frame is stepped here, so with a total of zero the finish must be announced during
        // the send itself.
        Send(NotifyName.DownloadTotolBytes, 0f);
        Assert.Equal([NotifyName.ResourceInited], _probe.Seen);
        Assert.False(PopShown);
    }

    [Fact]
    public void The_pop_up_button_releases_the_download_and_hides_also_after_a_network_error()
    {
        Send(NotifyName.NetWorkError);
        Assert.True(PopShown);
        Assert.Equal("网络连接失败，请检查网络后重试", Pop);
        // Calls the click handler directly, without any hit testing; the pointer test at the end
        // covers that route.
        Window.Node.Find("pop/btnPop")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([NotifyName.UnpackOrDownload], _probe.Seen);
        Assert.False(PopShown);
    }

    [Fact]
    public void Other_languages_read_the_english_texts()
    {
        // The window was already shown in Chinese, so the English text below proves that the
        // language is consulted when a text is set, not when the view opens.
        PlatformFacts.Language = SystemLanguage.English;
        Send(NotifyName.DownloadState, DownloadView.EStatus.Update);
        Assert.Equal("Checking for updates...", Desc);
        Assert.False(Window.Node.Find("progress")!.SceneObject.ActiveSelf);
        DownloadView view = Window.GetComponent<DownloadView>()!;
        // The template comes back with its {0} unfilled, and an unknown key gives an empty string,
        // not an exception.
        Assert.Equal("New resources of {0} found. Download now?", view.GetDesc("dob"));
        Assert.Equal(string.Empty, view.GetDesc("zzz"));
    }

    [Fact]
    public void A_click_at_the_pop_up_button_through_the_pointer_reaches_the_bus()
    {
        Send(NotifyName.DownloadState, DownloadView.EStatus.Download);
        Loop.Step(1f / 60f);
        RectTransform button = Window.Node.Find("pop/btnPop")!.SceneObject.GetComponent<RectTransform>()!;
        System.Numerics.Vector2 center = button.GetScreenBounds().Center;
        // The pointer's y runs from the opposite edge to the screen bounds, so it is flipped: at a
        // height of 720, y 100 becomes 620.
        var input = new System.Numerics.Vector2(center.X, Quenmoor.Engine.Display.Height - center.Y);
        var backend = (Quenmoor.Engine.Rendering.HeadlessBackend)Loop.Backend;
        backend.PressPointer(input);
        // Press and release each get a frame of their own, so that the input step sees the button
        // go down before it comes up.
        Loop.Step(1f / 60f);
        backend.ReleasePointer(input);
        Loop.Step(1f / 60f);
        Assert.Equal([NotifyName.UnpackOrDownload], _probe.Seen);
    }
}
