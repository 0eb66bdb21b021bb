/*
 * Checks how LuaBehaviour and LuaListItem connect engine events to Lua functions. The constructor
 * installs a Lua module and handlers that append to the global list J, and the tests raise events
 * from C# and compare the joined list through Journal. MakeBag creates the object whose name
 * selects the module, so its lifecycle entries land in the same list. For that reason most checks
 * look at the end of the journal.
 */
using Framework;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Lua;

public class LuaBehaviourTests : UISceneFixture
{
    private string Journal => Lua.DoString<string>("return table.concat(J, ',')") ?? string.Empty;

    /// <summary>
    /// The name Bag must match the object made by MakeBag. PlayClick writes 'click', which makes
    /// the sound visible as a journal entry and lets its place after the handler be checked.
    /// </summary>
    public LuaBehaviourTests() => Lua.DoString("""
        J = {}
        SoundManager = { PlayClick = function() table.insert(J, 'click') end }
        Bag = {
          Awake = function(go) table.insert(J, 'Awake') end,
          Start = function() table.insert(J, 'Start') end,
          OnDisable = function() table.insert(J, 'OnDisable') end,
          OnDestroy = function() table.insert(J, 'OnDestroy') end,
        }
        function F1(go) table.insert(J, 'f1') end
        function F2(go) table.insert(J, 'f2') end
        function M(t, go) table.insert(J, 'm:' .. t.tag) end
        function Item(go, i, data, on) table.insert(J, 'item:' .. i .. ':' .. data.tag .. ':' .. tostring(on)) end
        T = { tag = 'self' }
        """);

    private (SceneObject Window, LuaBehaviour Behaviour) MakeBag()
    {
        var bag = new SceneObject("Bag", Manager.BgCanvas);
        return (bag, bag.AddComponent<LuaBehaviour>());
    }

    [Fact]
    public void Lifecycle_goes_to_the_module_named_like_the_object_and_missing_functions_are_skipped()
    {
        (SceneObject bag, _) = MakeBag();
        // Start needs a frame, so the loop is stepped before destruction. No step follows Destroy,
        // so OnDisable and OnDestroy must have run by the time it returns.
        Loop.Step(1f / 60f);
        SceneObject.Destroy(bag);
        Assert.Equal("Awake,Start,OnDisable,OnDestroy", Journal);
        Assert.Contains(Logged, e => e.Message == "~Bag was destroy!");
    }

    [Fact]
    public void A_second_click_registration_replaces_the_first_and_plays_the_click_sound_after()
    {
        (_, LuaBehaviour b) = MakeBag();
        Button button = new SceneObject("Btn", Manager.BgCanvas).AddComponent<Button>();
        b.AddClick(button, Lua.GetFunction("F1"));
        // The function object is kept so that its validity can be checked after RemoveClick, which
        // has to release the Lua reference as well as the listener.
        var f2 = Lua.GetFunction("F2")!;
        b.AddClick(button, f2);
        button.OnClick.Invoke();
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.EndsWith("f2,click", Journal);
        Assert.DoesNotContain("f1", Journal);

        b.RemoveClick(button.SceneObject);
        Assert.False(f2.IsValid);
        button.OnClick.Invoke();
        Assert.EndsWith("f2,click", Journal);
    }

    [Fact]
    public void Without_sound_and_item_toggles_survive_clear_click()
    {
        (_, LuaBehaviour b) = MakeBag();
        Button button = new SceneObject("Btn", Manager.BgCanvas).AddComponent<Button>();
        Toggle toggle = new SceneObject("Tog", Manager.BgCanvas).AddComponent<Toggle>();
        b.AddClickWithoutSound(button, Lua.GetFunction("M"), Lua.GetTable("T"));
        b.AddItemTogClick(toggle, Lua.GetFunction("Item"), 3, Lua.GetTable("T"));
        button.OnClick.Invoke();
        toggle.IsOn = true;
        // ClearClick treats the two registrations differently. The toggle still reports its change
        // to false, while the button's next click adds nothing, so the journal ends with the item
        // entry and not with a second m:self.
        b.ClearClick();
        toggle.IsOn = false;
        button.OnClick.Invoke();
        // The item handler receives the object, the index 3, the table T and the new toggle state,
        // in that order.
        Assert.EndsWith("m:self,item:3:self:true,item:3:self:false", Journal);
        Assert.DoesNotContain("click", Journal);
        Assert.Equal(0, b.KeptCount);
    }

    [Fact]
    public void Method_forms_pass_a_nil_self_first_instead_of_shifting_the_arguments()
    {
        (_, LuaBehaviour b) = MakeBag();
        // Args records the argument count, whether the first is nil, whether the second is
        // present, and the third. select('#') counts a nil self too, so a button click gives
        // 2:true:true:nil and a toggle 3:true:true:true. Had self been dropped, the counts would
        // be 1 and 2.
        Lua.DoString("""
            function Args(...) local n = select('#', ...); local a, o, on = ...
              table.insert(J, n .. ':' .. tostring(a == nil) .. ':' .. tostring(o ~= nil) .. ':' .. tostring(on)) end
            """);
        Button button = new SceneObject("Btn", Manager.BgCanvas).AddComponent<Button>();
        Toggle toggle = new SceneObject("Tog", Manager.BgCanvas).AddComponent<Toggle>();
        b.AddClickWithoutSound(button, Lua.GetFunction("Args"), null);
        b.AddToggleClick(toggle, Lua.GetFunction("Args"), null);
        button.OnClick.Invoke();
        toggle.IsOn = true;
        Assert.EndsWith(",2:true:true:nil,3:true:true:true", Journal);
    }

    [Fact]
    public void List_items_call_methods_and_refuse_a_second_control_of_the_same_name()
    {
        LuaListItem item = new SceneObject("Row", Manager.BgCanvas).AddComponent<LuaListItem>();
        Button first = new SceneObject("Btn", item.Node).AddComponent<Button>();
        // The parent differs but the name is the same, and the name alone is enough for AddClick
        // to refuse it.
        Button second = new SceneObject("Btn", Manager.BgCanvas).AddComponent<Button>();
        item.AddClick(first, Lua.GetFunction("M"), Lua.GetTable("T"));
        Assert.Throws<ArgumentException>(() => item.AddClick(second, Lua.GetFunction("M"), Lua.GetTable("T")));
        // The refusal must come before anything is attached, so the rejected button keeps zero
        // listeners.
        Assert.Equal(0, second.OnClick.ListenerCount);
        first.OnClick.Invoke();
        Assert.EndsWith("m:self", Journal);
    }
}
