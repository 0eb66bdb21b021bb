/*
 * Checks that the bus skips a view whose scene object was destroyed without unregistering.
 */
using Framework.Core;
using Framework.Interfaces;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Core;

public sealed class DestroyedViewTests : ShellStateTest
{
    public sealed class CountingView : View
    {
        public int Received;

        public override void OnMessage(INotification message) => Received++;
    }

    [Fact]
    public void A_destroyed_view_no_longer_receives_and_later_views_still_do()
    {
        var bus = new Controller();
        var gone = new SceneObject("old view").AddComponent<CountingView>();
        var live = new SceneObject("new view").AddComponent<CountingView>();
        // The doomed view registers first, so it is reached before the live one. If delivery to it
        // threw, the live view would count 0 instead of 1.
        bus.RegisterViewCommand(gone, new[] { "ResourceInited" });
        bus.RegisterViewCommand(live, new[] { "ResourceInited" });

        SceneObject.Destroy(gone.SceneObject);
        bus.ExecuteCommand(new Notification("ResourceInited"));

        Assert.Equal(0, gone.Received);
        Assert.Equal(1, live.Received);
    }
}
