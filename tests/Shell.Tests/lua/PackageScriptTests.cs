/*
 * Runs Lua scripts against engine packages on the headless backend and checks the outcome from C#.
 * Scripts leave their results in globals such as Asked, Moves, Zoom and Length, which later
 * DoString calls read back. Frames advances the loop in fixed steps of 1/60 s, and the list and
 * gesture tests need it between actions so that layout and input are processed before the next
 * step.
 */
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Audio;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Engine.UI.ScrollView;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>Scripts drive the packages through the bound surface: a recycling list, gestures and sounds.</summary>
public class PackageScriptTests : UISceneFixture
{
    private HeadlessBackend Backend => (HeadlessBackend)Loop.Backend;

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) Loop.Step(1f / 60f);
    }

    [Fact]
    public void A_script_fills_a_recycling_list_of_ten_thousand_entries_through_its_callback()
    {
        var view = new SceneObject("List", Manager.MainCanvas);
        RectTransform rect = view.AddComponent<RectTransform>();
        // The view is 300 high and the rows below are 60, so five rows fill a screen. The expected
        // row counts at the end depend on these two sizes.
        rect.SizeDelta = new Vector2(400, 300);
        var content = new SceneObject("Content", view.Node);
        content.AddComponent<RectTransform>();
        view.AddComponent<ScrollRect>().Content = content.GetComponent<RectTransform>();
        var template = new SceneObject("Row", content.Node);
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 60);
        new SceneObject("Label", template.Node).AddComponent<Text>();
        template.SetActive(false);
        Frames(1);

        // The list calls Fill with an index, and Fill must return an item obtained from
        // NewListViewItem, where "Row" names the template made above. A recycled row still carries
        // its old text, so Fill writes the label on each call. Asked logs the requests.
        Lua.DoString("""
            local Util = Framework.Utility.Util
            Asked = {}
            function Fill(list, index)
                local item = list:NewListViewItem("Row")
                item.UserIntData = index
                item.SceneObject.Node:Find("Label").SceneObject:GetComponent("Text").Content = "entry " .. index
                table.insert(Asked, index)
                return item
            end
            List = Util.AddComponent(Quenmoor.Engine.Scene.SceneObject.Find("List"), "LoopListView")
            List:InitListView(10000, Fill)
            """);
        Frames(1);
        Lua.DoString("List:MovePanelToItemIndex(9990, 0)");
        Frames(1);

        var list = view.GetComponent<LoopListView>()!;
        // Thirteen entries are requested in total, so at most eight created rows means that some
        // were reused after the jump.
        Assert.True(list.CreatedItemCount <= 8, $"{list.CreatedItemCount} rows made");
        LoopListViewItem shown = list.GetShownItemByItemIndex(9990)!;
        Assert.Equal("entry 9990", shown.SceneObject.Node.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(9990, shown.UserIntData);
        // Entries 0..5 first, then 9989..9995 around the last screen: nothing in between was asked for.
        Assert.Equal(6 + 7, Lua.DoString<double>("return #Asked"));
    }

    [Fact]
    public void A_script_follows_a_pan_and_the_wheel_through_recogniser_callbacks()
    {
        // Pan movement is logged in the Executing state and its finish in Ended. Zoom multiplies
        // the successive ScaleMultiplier values, so it ends as the total scale however many
        // callbacks deliver it.
        Lua.DoString("""
            local G = Quenmoor.Engine.Gestures
            local obj = Quenmoor.Engine.Scene.SceneObject.New("Map")
            Moves = {}
            Pan = Framework.Utility.Util.AddComponent(obj, "PanGestureRecognizer")
            Pan.StateUpdated = function(r)
                if r.State == G.GestureRecognizerState.Executing then table.insert(Moves, r.DeltaX .. "," .. r.DeltaY) end
                if r.State == G.GestureRecognizerState.Ended then table.insert(Moves, "end") end
            end
            Zoom = 1
            local scale = Framework.Utility.Util.AddComponent(obj, "ScaleGestureRecognizer")
            scale.StateUpdated = function(r) Zoom = Zoom * r.ScaleMultiplier end
            """);
        Frames(1);
        Backend.PressPointer(new Vector2(600, 300));
        Frames(1);
        // A frame follows each move, so the moves arrive as separate updates. The first, to 620,
        // leaves no Executing entry. The next two give 650 - 620 = 30 and 700 - 650 = 50, with a
        // vertical delta of 0 because y stays at 310.
        foreach (int x in new[] { 620, 650, 700 })
        {
            Backend.MovePointer(new Vector2(x, 310));
            Frames(1);
        }
        Backend.ReleasePointer(new Vector2(700, 310));
        Backend.Scroll(2);
        Frames(2);

        Assert.Equal("30,0,50,0,end", Lua.DoString<string>("return table.concat(Moves, ',')"));
        Assert.Equal(1.2, Lua.DoString<double>("return Zoom"), 4);
    }

    [Fact]
    public void A_script_plays_a_sound_it_made_itself_on_the_silent_headless_device()
    {
        // Builds a mono 16-bit WAV at 8000 Hz in memory. The 800 samples take two bytes each, low
        // byte first, so the data is 1600 bytes and the RIFF size field 36 + 1600 = 1636. The high
        // byte peaks at 15 × 8 = 120, which keeps the signed samples from turning negative. u32
        // writes little-endian with a zero top byte, so it is valid for sizes below 16777216.
        Lua.DoString("""
            local samples = {}
            for i = 1, 800 do samples[i] = string.char(0, (i % 16) * 8) end
            local data = table.concat(samples)
            local function u32(n) return string.char(n % 256, math.floor(n / 256) % 256, math.floor(n / 65536) % 256, 0) end
            local wav = "RIFF" .. u32(36 + #data) .. "WAVEfmt " .. u32(16) .. string.char(1, 0, 1, 0) .. u32(8000) .. u32(16000)
                .. string.char(2, 0, 16, 0) .. "data" .. u32(#data) .. data
            local clip = Quenmoor.Engine.Audio.AudioClip.FromWav("click", wav)
            local source = Framework.Utility.Util.AddComponent(Quenmoor.Engine.Scene.SceneObject.New("Sound"), "AudioSource")
            source:PlayOneShot(clip, 1)
            Length = clip.Length
            """);
        // The length follows from the header: 800 samples / 8000 per second = 0.1 s.
        Assert.Equal(0.1, Lua.DoString<double>("return Length"), 4);
        // The silent device records the names of clips it is given, so playback can be checked
        // without sound hardware.
        Assert.Equal(["click"], Assert.IsType<SilentAudioDevice>(AudioOutput.Device).Played);
    }
}
