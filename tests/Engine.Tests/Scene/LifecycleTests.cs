/*
 * Checks the order in which the engine calls component hooks by comparing a recorded journal with
 * an expected string. Probe components write entries such as a:Update into the static
 * Probe.Journal, Mark puts bars between them, and Frames advances the loop. The scenario theory
 * builds objects with Add, acts on them and compares the joined journal at the end; the facts
 * after it cover exceptions, hook lists, application events and how a run ends. As the journal is
 * shared by all tests, it has to be emptied before a test relies on its content.
 */
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests;

public class LifecycleTests : EngineFixture
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this drops entries left by
    /// the case before.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    private static Probe Add(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name, parent?.Node);
        // Has to come before AddComponent: on an active object Awake and OnEnable run at once,
        // which would spoil the inactive scenarios.
        if (!active) o.SetActive(false);
        return o.AddComponent<Probe>();
    }

    private void Mark(string text) => Probe.Journal.Add("|" + text);

    /// <summary>
    /// Bars split an expected string into the phases between Mark calls, and an empty phase means
    /// that no hook ran. In disable-enable the gap between the second and third bar is the frame
    /// run while a is disabled, and Start does not come again after a is enabled anew.
    /// </summary>
    [Theory]
    [InlineData("add", "a:Awake a:OnEnable | a:Start a:Update a:LateUpdate | a:Update a:LateUpdate")]
    [InlineData("add-inactive", "| | a:Awake a:OnEnable | a:Start a:Update a:LateUpdate")]
    [InlineData("disable-enable", "a:Awake a:OnEnable a:Start a:Update a:LateUpdate | a:OnDisable | | a:OnEnable | a:Update a:LateUpdate")]
    [InlineData("destroy", "a:Awake a:OnEnable a:Start a:Update a:LateUpdate | a:OnDisable a:OnDestroy |")]
    [InlineData("destroy-never-active", "| |")]
    [InlineData("destroy-disabled", "a:Awake a:OnEnable a:OnDisable | a:OnDestroy |")]
    [InlineData("hide-parent", "c:Awake c:OnEnable c:Start c:Update c:LateUpdate | c:OnDisable | | c:OnEnable | c:Update c:LateUpdate")]
    [InlineData("destroy-hierarchy", "p:Awake p:OnEnable c:Awake c:OnEnable | p:OnDisable c:OnDisable p:OnDestroy c:OnDestroy")]
    [InlineData("add-during-update", "a:Awake a:OnEnable a:Start a:Update b:Awake b:OnEnable a:LateUpdate | b:Start a:Update b:Update a:LateUpdate b:LateUpdate")]
    [InlineData("destroy-during-update", "a:Awake a:OnEnable b:Awake b:OnEnable a:Start b:Start a:Update b:OnDisable b:OnDestroy a:LateUpdate | a:Update a:LateUpdate")]
    [InlineData("destroy-self-during-update", "a:Awake a:OnEnable b:Awake b:OnEnable a:Start b:Start a:Update a:OnDisable a:OnDestroy b:Update b:LateUpdate | b:Update b:LateUpdate")]
    public void Hooks_run_in_engine_order(string scenario, string expected)
    {
        switch (scenario)
        {
            case "add":
                Add("a"); Mark(""); Frames(1); Mark(""); Frames(1);
                break;
            case "add-inactive":
            {
                Probe a = Add("a", active: false); Mark(""); Frames(1); Mark("");
                a.SceneObject.SetActive(true); Mark(""); Frames(1);
                break;
            }
            case "disable-enable":
            {
                Probe a = Add("a"); Frames(1); Mark("");
                a.Enabled = false; Mark(""); Frames(1); Mark("");
                a.Enabled = true; Mark(""); Frames(1);
                break;
            }
            case "destroy":
            {
                Probe a = Add("a"); Frames(1); Mark("");
                SceneObject.Destroy(a.SceneObject); Mark(""); Frames(1);
                break;
            }
            case "destroy-never-active":
            {
                Probe a = Add("a", active: false); Mark(""); SceneObject.Destroy(a.SceneObject); Mark(""); Frames(1);
                break;
            }
            case "destroy-disabled":
            {
                // Destroys the component rather than its object, so the object's Components list
                // can still be checked for the removal.
                Probe a = Add("a"); a.Enabled = false; Mark(""); SceneObject.DestroyComponent(a); Mark(""); Frames(1);
                Assert.False(a.IsAlive);
                Assert.Empty(a.SceneObject.Components);
                break;
            }
            case "hide-parent":
            {
                var p = new SceneObject("p");
                Add("c", p); Frames(1); Mark("");
                p.SetActive(false); Mark(""); Frames(1); Mark("");
                p.SetActive(true); Mark(""); Frames(1);
                break;
            }
            case "destroy-hierarchy":
            {
                Probe p = Add("p");
                Add("c", p.SceneObject); Mark("");
                // Parent and child both get OnDisable before either of them gets OnDestroy.
                SceneObject.Destroy(p.SceneObject);
                Frames(1);
                break;
            }
            case "add-during-update":
            {
                Probe a = Add("a");
                a.OnUpdate = self =>
                {
                    // Clearing the callback first makes it act once; otherwise the second frame
                    // would add another b. The new b wakes inside a's Update, but its Start,
                    // Update and LateUpdate wait for the next frame.
                    self.OnUpdate = null;
                    Add("b");
                };
                Frames(1); Mark(""); Frames(1);
                break;
            }
            case "destroy-during-update":
            {
                Probe a = Add("a");
                Probe b = Add("b");
                a.OnUpdate = self =>
                {
                    self.OnUpdate = null;
                    // Runs when b has started but not yet had its turn in this update pass, so
                    // b:Update must be missing even from this frame.
                    SceneObject.Destroy(b.SceneObject);
                };
                Frames(1); Mark(""); Frames(1);
                break;
            }
            case "destroy-self-during-update":
            {
                Probe a = Add("a");
                Add("b");
                a.OnUpdate = self => SceneObject.Destroy(self.SceneObject);
                Frames(1); Mark(""); Frames(1);
                break;
            }
        }
        // Each bar gains a space, then double spaces shrink to one, so empty phases keep a single
        // form: two bare marks join as "| |", widen to "|  |" after trimming and end as "| |".
        Assert.Equal(expected, string.Join(' ', Probe.Journal).Replace("|", "| ").Trim().Replace("  ", " "));
    }

    [Fact]
    public void A_component_that_throws_in_update_does_not_stop_the_others()
    {
        Probe a = Add("a");
        Add("b");
        // The callback stays set and throws in both frames, so b's count of 2 shows that neither
        // failure cut the pass short.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        Frames(2);
        Assert.Equal(2, Probe.Journal.Count(e => e == "b:Update"));
        Assert.Contains(Logged, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Only_components_that_override_a_hook_are_in_its_list()
    {
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        o.AddComponent<Plain>();
        Frames(1);
        Assert.Equal(1, World.UpdateList.Count);
        Assert.Equal(0, World.FixedUpdateList.Count);
    }

    [Fact]
    public void Application_events_reach_every_live_script_and_shutdown_quits_once_then_destroys_the_scene()
    {
        Add("a").SceneObject.MarkPersistent();
        // Although b never wakes, it still gets Pause and Quit; having had no Awake, it gets no
        // OnDisable or OnDestroy at shutdown.
        Add("b", active: false);
        Backend.SetFocused(false);
        Backend.SetPaused(true);
        Frames(1);
        Probe.Journal.Clear();
        Backend.SetPaused(false);
        Frames(1);
        Loop.Shutdown();
        Loop.Shutdown();
        // Leaving out Start entries lets the check hold whether a started in the paused frame or
        // in the one after it. The single pair of Quit entries shows that the second Shutdown did
        // nothing more.
        Assert.Equal("a:Pause:False b:Pause:False a:Update a:LateUpdate a:Quit b:Quit a:OnDisable a:OnDestroy", string.Join(' ', Probe.Journal.Where(e => !e.Contains("Start"))));
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void Run_stops_at_the_frame_limit_and_on_a_closed_window()
    {
        Add("a");
        Loop.Run(maxFrames: 3);
        Assert.Equal(3, Probe.Journal.Count(e => e == "a:Update"));
        Assert.Contains("a:Quit", Probe.Journal);

        var backend = new Quenmoor.Engine.Rendering.HeadlessBackend();
        Restart(backend);
        EngineLoop loop = Loop;
        Probe.Journal.Clear();
        Add("b");
        backend.RequestClose();
        loop.Run(maxFrames: 100);
        // A close request made before the run may still let one frame through, so zero or one
        // update is accepted.
        Assert.True(Probe.Journal.Count(e => e == "b:Update") <= 1);
        Assert.Equal(["b:Quit", "b:OnDisable", "b:OnDestroy"], Probe.Journal[^3..]);
    }

    private sealed class Plain : ScriptComponent
    {
    }
}
