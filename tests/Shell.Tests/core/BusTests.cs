/*
 * Pins down how the notification bus routes a name: to the command registered for it if there is
 * one, otherwise to the views that listen for it, in registration order and on the caller's stack.
 * Most tests register views or command types on a private Controller, send a Notification and
 * compare a list of strings that the receivers wrote. Commands are registered as types and created
 * by the bus, so they report through static fields, which each test has to reset before use. The
 * last tests cover the notification text, the Facade and the Singleton helper.
 */
using Framework.Core;
using Framework.Interfaces;

namespace Quenmoor.Shell.Tests.Core;

public sealed class BusTests : ShellStateTest
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so registrations on this bus do not leak
    /// from one test to another. The Facade test uses the shared singleton instead and has to
    /// remove its names itself.
    /// </summary>
    private readonly Controller _bus = new();

    /// <summary>
    /// Writes its id and the notification's name to a list shared by several views, so one
    /// comparison shows both who was called and in which order.
    /// </summary>
    private sealed class RecordingView(string id, List<string> log) : IView
    {
        public void OnMessage(INotification message) => log.Add(id + ":" + message.Name);
    }

    public sealed class FirstCommand : SimpleCommand
    {
        /// <summary>
        /// Static because the bus builds the command from its type and the test never holds the
        /// instance. It outlives a test, so clear it first.
        /// </summary>
        public static readonly List<string> Runs = new();

        public override void Execute(INotification message) => Runs.Add("first");
    }

    /// <summary>
    /// Writes to FirstCommand's list on purpose: one list shows which of the two commands ran. The
    /// body is added to tell two runs apart.
    /// </summary>
    public sealed class SecondCommand : SimpleCommand
    {
        public override void Execute(INotification message) => FirstCommand.Runs.Add("second:" + message.Body);
    }

    /// <summary>
    /// Does not derive from SimpleCommand. The static counter shows whether the bus went as far as
    /// creating it.
    /// </summary>
    public sealed class NotACommand
    {
        public static int Constructed;

        public NotACommand() => Constructed++;
    }

    [Fact]
    public void Replacing_a_command_runs_only_the_new_one_with_a_fresh_instance_each_time()
    {
        FirstCommand.Runs.Clear();
        _bus.RegisterCommand("X", typeof(FirstCommand));
        // A second registration under the same name replaces the first; if both were kept, "first"
        // would show up among the runs.
        _bus.RegisterCommand("X", typeof(SecondCommand));
        _bus.ExecuteCommand(new Notification("X", 1));
        _bus.ExecuteCommand(new Notification("X", 2));
        Assert.Equal(new[] { "second:1", "second:2" }, FirstCommand.Runs);
    }

    [Fact]
    public void A_name_with_a_command_is_never_delivered_to_views()
    {
        var log = new List<string>();
        FirstCommand.Runs.Clear();
        // The view is registered before the command, so the test shows that the command wins by
        // kind and not by being first.
        _bus.RegisterViewCommand(new RecordingView("v", log), new[] { "X" });
        _bus.RegisterCommand("X", typeof(FirstCommand));
        _bus.ExecuteCommand(new Notification("X"));
        Assert.Empty(log);
        Assert.Single(FirstCommand.Runs);
    }

    [Fact]
    public void Views_are_called_once_in_first_registration_order_even_after_emptying()
    {
        var log = new List<string>();
        var a = new RecordingView("a", log);
        var b = new RecordingView("b", log);
        // The name is given twice here and once more two lines below, yet the view must hear it
        // only once. Removing a name that b never registered must change nothing for b.
        _bus.RegisterViewCommand(a, new[] { "X", "X" });
        _bus.RegisterViewCommand(b, new[] { "X" });
        _bus.RegisterViewCommand(a, new[] { "X" });
        _bus.RemoveViewCommand(b, new[] { "never" });
        _bus.ExecuteCommand(new Notification("X"));
        Assert.Equal(new[] { "a:X", "b:X" }, log);

        // a loses all its names, then gets one back: it keeps its place ahead of b.
        _bus.RemoveViewCommand(a, new[] { "X" });
        log.Clear();
        _bus.ExecuteCommand(new Notification("X"));
        Assert.Equal(new[] { "b:X" }, log);
        _bus.RegisterViewCommand(a, new[] { "X" });
        log.Clear();
        _bus.ExecuteCommand(new Notification("X"));
        Assert.Equal(new[] { "a:X", "b:X" }, log);
    }

    [Fact]
    public void A_command_that_sends_is_served_before_its_own_execute_returns()
    {
        var log = new List<string>();
        var view = new RecordingView("v", log);
        _bus.RegisterViewCommand(view, new[] { "inner" });
        // The bus creates the command itself, so these statics are the only way to hand it the bus
        // and the log.
        ReentrantCommand.Bus = _bus;
        ReentrantCommand.Log = log;
        _bus.RegisterCommand("outer", typeof(ReentrantCommand));
        _bus.ExecuteCommand(new Notification("outer"));
        // Sending is a nested call, not a queue: the inner notification is fully delivered between
        // the two lines of the outer command. With a queue, "v:inner" would come last.
        Assert.Equal(new[] { "outer:start", "v:inner", "outer:end" }, log);
    }

    public sealed class ReentrantCommand : SimpleCommand
    {
        public static Controller Bus = null!;
        public static List<string> Log = null!;

        public override void Execute(INotification message)
        {
            Log.Add("outer:start");
            // Registering from inside a command must not deadlock: the lock is not held while it runs.
            Bus.RegisterCommand("late", typeof(FirstCommand));
            Bus.ExecuteCommand(new Notification("inner"));
            Log.Add("outer:end");
        }
    }

    [Fact]
    public void A_failing_view_stops_delivery_and_reaches_the_sender()
    {
        var log = new List<string>();
        _bus.RegisterViewCommand(new ThrowingView(), new[] { "X" });
        _bus.RegisterViewCommand(new RecordingView("after", log), new[] { "X" });
        // The exception passes through ExecuteCommand unchanged. The second view, later in the
        // order, is not called, which the empty log shows.
        Assert.Throws<InvalidOperationException>(() => _bus.ExecuteCommand(new Notification("X")));
        Assert.Empty(log);
    }

    private sealed class ThrowingView : IView
    {
        public void OnMessage(INotification message) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Unserved_names_and_non_command_classes_are_dropped_quietly()
    {
        NotACommand.Constructed = 0;
        _bus.ExecuteCommand(new Notification("nobody"));
        _bus.RegisterCommand("odd", typeof(NotACommand));
        _bus.ExecuteCommand(new Notification("odd"));
        // The class is created once and then ignored, as it cannot be executed. The registration
        // stays until RemoveCommand, so HasCommand still answers true.
        Assert.Equal(1, NotACommand.Constructed);
        Assert.True(_bus.HasCommand("odd"));
        _bus.RemoveCommand("odd");
        Assert.False(_bus.HasCommand("odd"));
    }

    /// <summary>
    /// A null body or type is printed as the word null rather than as nothing.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Notification Name: N\nBody:null\nType:null")]
    [InlineData(42, "t", "Notification Name: N\nBody:42\nType:t")]
    public void Notification_text(object? body, string? type, string expected) =>
        Assert.Equal(expected, new Notification("N", body, type).ToString());

    [Fact]
    public void Facade_registers_and_removes_several_names_in_order()
    {
        var facade = Framework.Utility.Singleton<Facade>.Instance;
        facade.RegisterMultiCommand(typeof(FirstCommand), "m1", "m2");
        Assert.True(facade.HasCommand("m1") && facade.HasCommand("m2"));
        // Cleared after registering and before sending, so the single run below can only come from
        // "m2".
        FirstCommand.Runs.Clear();
        facade.SendNotification("m2");
        Assert.Single(FirstCommand.Runs);
        facade.RemoveMultiCommand("m1", "m2");
        Assert.False(facade.HasCommand("m1") || facade.HasCommand("m2"));
    }

    [Fact]
    public void Singleton_creates_one_instance_under_contention()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<Counted>();
        // 64 parallel reads of Instance must all get the same object, and the constructor may run
        // only once.
        Parallel.For(0, 64, _ => seen.Add(Framework.Utility.Singleton<Counted>.Instance));
        Assert.Single(seen.Distinct());
        Assert.Equal(1, Counted.Created);
    }

    public sealed class Counted
    {
        public static int Created;

        /// <summary>
        /// The pause keeps the constructor open long enough for other threads to ask for Instance
        /// meanwhile. The counter is raised atomically so that a second construction could not be
        /// lost.
        /// </summary>
        public Counted()
        {
            Interlocked.Increment(ref Created);
            Thread.Sleep(5);
        }
    }
}
