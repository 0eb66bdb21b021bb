/*
 * Checks that a component derived from View is tied to the shared bus as soon as it is added, and
 * receives just the names it registered.
 */
using Framework.Core;
using Framework.Interfaces;
using Framework.Utility;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Core;

/// <summary>A view written the way the shell's own views are: it reaches the bus through the base's two fields.</summary>
public sealed class ViewBaseTests : ShellStateTest
{
    public sealed class ListeningView : View
    {
        public readonly List<string> Received = new();

        public Facade Front => _facade;

        public Controller Bus => _controller;

        protected override void Awake()
        {
            // Removing the names before registering them keeps one registration per name, and the
            // removal must cope with names not registered yet.
            MessageArray = ["A", "B"];
            RemoveMessage(this, MessageArray);
            RegisterMessage(this, MessageArray);
        }

        public override void OnMessage(INotification message) => Received.Add(message.Name + "=" + message.Body);
    }

    [Fact]
    public void A_view_holds_the_bus_singletons_and_hears_its_names_from_the_facade()
    {
        var view = new SceneObject("view").AddComponent<ListeningView>();

        Assert.Same(Singleton<Facade>.Instance, view.Front);
        Assert.Same(Singleton<Controller>.Instance, view.Bus);
        Singleton<Facade>.Instance.SendNotification("A", 1);
        view.SendNotification("B");
        view.SendNotification("C", 3);
        // "C" is missing because the view never registered it. A null body joins as empty text,
        // hence "B=".
        Assert.Equal(new[] { "A=1", "B=" }, view.Received);
    }
}
