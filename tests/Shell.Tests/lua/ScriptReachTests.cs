/*
 * Runs Lua chunks against the engine and framework members bound into the script state, and checks
 * the results from both sides. A chunk either returns a value that DoString converts to the asked
 * CLR type, or leaves it in a Lua global that a later DoString reads back. Globals carry over
 * between chunks because one test's calls share one state, while a chunk's locals end with it. The
 * tests that need more than a return value also step the frame loop, look at scene objects from
 * C#, or ask the audio device what it played.
 */
using Framework;
using Framework.Utility;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>What scripts reach through the engine's own bound members: managers by name and type, numbers as text.</summary>
public sealed class ScriptReachTests : UISceneFixture
{
    /// <summary>
    /// Both chunks must give the very object the C# singleton holds, once by type name and once by
    /// a Type handed over from LuaHelper. The second assertion wraps the chunk in a function, since
    /// its return would otherwise end the chunk before gm could be looked at.
    /// </summary>
    [Theory]
    [InlineData("return Quenmoor.Engine.Scene.SceneObject.Find('GameManager'):GetComponent('Framework.GameManager')")]
    [InlineData("return Quenmoor.Engine.Scene.SceneObject.Find('GameManager'):GetComponent(Framework.Utility.LuaHelper.GetType('Framework.GameManager'))")]
    public void A_script_finds_the_game_manager_by_its_objects_name_and_its_type(string chunk)
    {
        GameManager manager = Singleton.GetInstance<GameManager>()!;
        Assert.Same(manager, Lua.DoString<object>(chunk));
        Assert.Equal("function", Lua.DoString<string>($"local gm = (function() {chunk} end)() return type(gm.CheckAppStoreReview)"));
    }

    /// <summary>
    /// The null rows fix the limits of the lookup: UIManager is found only with its Framework
    /// prefix, while LuaBehaviour and GameConst are found by their bare names. A rule that tried
    /// namespaces by itself would break the UIManager row.
    /// </summary>
    [Theory]
    [InlineData("LuaBehaviour", typeof(LuaBehaviour))]
    [InlineData("GameConst", typeof(GameConst))]
    [InlineData("LayerSetting", typeof(LayerSetting))]
    [InlineData("EventTriggerListener", typeof(EventTriggerListener))]
    [InlineData("Framework.UIManager", typeof(UIManager))]
    [InlineData("Framework.Network.ByteBuffer", typeof(Framework.Network.ByteBuffer))]
    [InlineData("Tweening", null)]
    [InlineData("UIManager", null)]
    [InlineData("Nothing.Here", null)]
    public void LuaHelper_GetType_answers_the_shells_types_by_the_full_name_scripts_know(string classname, Type? expected)
    {
        // Same compares references, so the Type has to come back from Lua as the same CLR object.
        // For an unknown name Lua returns nil, which arrives here as null.
        Assert.Same(expected, Lua.DoString<object>($"return Framework.Utility.LuaHelper.GetType('{classname}')"));
    }

    /// <summary>
    /// The Md5 row shows that 42 is hashed as the text 42. The ByteBuffer row writes the number 7
    /// as a string and reads it from a second buffer made of the first one's bytes.
    /// </summary>
    [Theory]
    [InlineData("return Framework.Utility.Util.IsNumeric(123)", "true")]
    [InlineData("return Framework.Utility.Util.IsNumeric('123')", "true")]
    [InlineData("return Framework.Utility.Util.IsNumeric('12a')", "false")]
    [InlineData("return Framework.Utility.Util.Md5(42) == Framework.Utility.Util.Md5('42')", "true")]
    [InlineData("local b = Framework.Network.ByteBuffer.New() b:WriteString(7) return Framework.Network.ByteBuffer.New(b:ToBytes()):ReadString()", "7")]
    public void A_number_where_a_text_is_expected_is_converted_as_Lua_does(string chunk, string expected)
    {
        // The inner tostring turns booleans into true or false, so one string comparison serves
        // the boolean rows and the text row alike.
        Assert.Equal(expected, Lua.DoString<string>($"return tostring((function() {chunk} end)())"));
    }

    [Fact]
    public void Scripts_place_scale_and_turn_nodes()
    {
        // The child's world position is the parent's position plus its scale times the child's
        // local position: 10 + 2 * 1 = 12 and 20 + 2 * 0 = 20. The local values are set after
        // SetParent, so nothing that call does to the child's position can show in the result.
        Lua.DoString("""
            local parent = Quenmoor.Engine.Scene.SceneObject.New('Parent').Node
            local child = Quenmoor.Engine.Scene.SceneObject.New('Child').Node
            child:SetParent(parent)
            parent.LocalPosition = Vector3.New(10, 20, 0)
            parent.LocalScale = Vector3.New(2, 2, 2)
            child.LocalPosition = Vector3.New(1, 0, 0)
            local p = child.Position
            Placed = p.x .. ',' .. p.y .. ',' .. child.LossyScale.x .. ',' .. parent.LocalScale.y
            """);
        // The child's own scale is never set, so its lossy scale of 2 comes from the parent alone.
        // Whole numbers must also print without a decimal part.
        Assert.Equal("12,20,2,2", Lua.DoString<string>("return Placed"));
    }

    [Fact]
    public void A_number_written_to_a_text_property_becomes_its_text()
    {
        // 3.25 has an exact binary form, so its text is the same whether it passes through a float
        // or a double.
        Lua.DoString("local t = Framework.Utility.Util.AddComponent(Quenmoor.Engine.Scene.SceneObject.New('Label'), 'Text') t.Content = 3.25 Content = t.Content");
        Assert.Equal("3.25", Lua.DoString<string>("return Content"));
    }

    /// <summary>
    /// The rows name types by namespace and name, because the test has to look into the namespace
    /// table before anything indexes it. The expected first word, false, holds only while no
    /// earlier code in the same state has named the type.
    /// </summary>
    [Theory]
    [InlineData("Quenmoor.Engine.Physics", "BoxCollider")]
    [InlineData("Quenmoor.Engine.Physics", "MeshCollider")]
    [InlineData("Quenmoor.Engine.Physics", "SphereCollider")]
    [InlineData("Quenmoor.Engine.Physics", "CapsuleCollider")]
    [InlineData("Quenmoor.Engine.Physics", "CharacterController")]
    [InlineData("Quenmoor.Engine.Physics", "Rigidbody")]
    [InlineData("Quenmoor.Engine.Animations", "Animation")]
    [InlineData("Quenmoor.Engine.Animations", "AnimationClip")]
    [InlineData("Quenmoor.Engine.Animations", "AnimationState")]
    [InlineData("Quenmoor.Engine.Rendering", "SkinWeights")]
    [InlineData("Quenmoor.Engine.Rendering", "RenderTexture")]
    public void A_lazily_bound_type_is_built_the_first_time_a_script_names_it(string space, string name)
    {
        // rawget skips metamethods, so it sees only what is already stored in the table. The plain
        // index ns.name between the two looks is what builds the type, and the second rawget shows
        // that it was kept there. Reading before after that index would make the test meaningless.
        Assert.Equal("false true table", Lua.DoString<string>(
            $"local ns = {space} local before = rawget(ns, '{name}') ~= nil local t = ns.{name} return tostring(before) .. ' ' .. tostring(rawget(ns, '{name}') ~= nil) .. ' ' .. type(t)"));
    }

    [Fact]
    public void Scripts_drive_a_rigid_body_a_character_controller_and_an_animation_and_read_skin_weights()
    {
        // The walker starts at height 2 and must exist before the chunk runs, because the script
        // looks it up by name.
        var walker = new Quenmoor.Engine.Scene.SceneObject("Walker");
        walker.Node.Position = new System.Numerics.Vector3(0f, 2f, 0f);
        // Controller, Anim and Weights are globals so that the assertions after the frames can
        // still reach them. Gravity is off for the crate, which leaves its velocity of 10 along Z
        // as the only motion to measure.
        Lua.DoString("""
            local Util, SceneObject = Framework.Utility.Util, Quenmoor.Engine.Scene.SceneObject
            local body = Util.AddComponent(SceneObject.New('Crate'), 'Rigidbody')
            body.UseGravity = false
            body.Velocity = Vector3.New(0, 0, 10)
            local ground = Util.AddComponent(SceneObject.New('Floor'), 'BoxCollider')
            ground.Size = Vector3.New(10, 1, 10)
            Controller = Util.AddComponent(SceneObject.Find('Walker'), 'CharacterController')
            Controller:Move(Vector3.New(0, -5, 0))
            local clip = Quenmoor.Engine.Animations.AnimationClip.New()
            clip.Name = 'rise'
            clip:SetPositionKey(0, Vector3.New(0, 0, 0))
            clip:SetPositionKey(1, Vector3.New(0, 4, 0))
            Anim = Util.AddComponent(SceneObject.New('Flag'), 'Animation')
            Anim.PlayAutomatically = false
            Anim:AddClip(clip, 'rise')
            Anim:Play('rise')
            Anim:GetState('rise').Speed = 2
            local n = Quenmoor.Engine.Rendering.SkinWeights.New(3, 1, 5, 3):Normalized()
            Weights = n.BoneIndex1 .. ' ' .. n.Weight1
            """);
        // Fifteen steps of 1/60 make 0.25 seconds, in which the crate covers about 10 * 0.25 = 2.5
        // units. The range around 2.5 leaves room for fixed steps that do not line up with the
        // frames.
        for (int i = 0; i < 15; i++) Loop.Step(1f / 60f);
        Assert.True(Lua.DoString<bool>("return Controller.IsGrounded"));
        // The floor's box is 1 high and centred on the origin, so its top lies at 0.5. The move of
        // 5 down from height 2 has to stop there.
        Assert.Equal(0.5f, walker.Node.Position.Y, 4);
        // Bone 5 has weight 3 out of 1 + 3, which normalizes to 0.75.
        Assert.Equal("5 0.75", Lua.DoString<string>("return Weights"));
        // Fifteen frames of a quarter second: the crate's fixed steps, the clip at twice its speed.
        Assert.InRange(Quenmoor.Engine.Scene.SceneObject.Find("Crate")!.Node.Position.Z, 2.3f, 2.7f);
        // At speed 2 the clip has reached 0.25 * 2 = 0.5 of its one second, halfway between the
        // heights 0 and 4.
        Assert.Equal(2f, Quenmoor.Engine.Scene.SceneObject.Find("Flag")!.Node.LocalPosition.Y, 2);
        Assert.Equal("true 0.5", Lua.DoString<string>("local s = Anim:GetState('rise') return tostring(s.Enabled) .. ' ' .. s.Time"));
    }

    /// <summary>
    /// The frame count row needs at least one frame to have run before the chunk. The rows
    /// comparing with nil check only that the member can be reached.
    /// </summary>
    [Theory]
    [InlineData("return Quenmoor.Engine.Display.Width > 0 and Quenmoor.Engine.Display.Height > 0")]
    [InlineData("return Quenmoor.Engine.Input.PointerHeld == false and Quenmoor.Engine.Input.GetKey(Quenmoor.Engine.Key.Space) == false")]
    [InlineData("return Quenmoor.Engine.EngineTime.FrameCount > 0 and Quenmoor.Engine.EngineTime.DeltaTime >= 0")]
    [InlineData("return Framework.Utility.LuaHelper.GetUIManager().UICanvas.SortingOrder ~= nil")]
    [InlineData("return Quenmoor.Engine.UI.EventSystem.Current ~= nil")]
    public void Engine_classes_answer_from_Lua(string chunk) => Assert.True(Lua.DoString<bool>(chunk));

    [Fact]
    public void The_sample_games_sound_manager_makes_its_sounds_and_plays_them_silently_headless()
    {
        // The script is read from the repository's game folder, so a change to the sample game's
        // sounds can fail this test.
        string source = File.ReadAllText(Path.Combine(Content.GameContent.RepoRoot, "game", "lua", "SoundManager.lua"));
        Lua.DoString(source, "SoundManager.lua");
        Lua.DoString("SoundManager.PlayMusic() SoundManager.PlayClick() SoundManager.PlayClick()");
        var device = Assert.IsType<Quenmoor.Engine.Audio.SilentAudioDevice>(Quenmoor.Engine.Audio.AudioOutput.Device);
        // Two clicks must give two entries, in call order after the music, so a repeated sound is
        // not merged with the one before.
        Assert.Equal(["bgm", "click", "click"], device.Played);
        Assert.Equal(4.0, Lua.DoString<double>("return SoundManager.music.Clip.Length"), 2);
        Assert.True(Lua.DoString<bool>("return SoundManager.music.IsPlaying"));
    }

    [Theory]
    [InlineData("Quenmoor.Engine.Platform.PlatformFacts.WritableDataFolder = '/'", "WritableDataFolder")]
    [InlineData("Quenmoor.Engine.Resources.Root = '/'", "Root")]
    public void Scripts_read_the_platform_facts_and_the_resources_root_but_cannot_move_them(string code, string name)
    {
        string before = Lua.DoString<string>("return Quenmoor.Engine.Platform.PlatformFacts.WritableDataFolder .. '|' .. Quenmoor.Engine.Resources.Root")!;
        // The chunk answers nil when the write succeeds, so error is null and the next assertion
        // fails. The comparison with the earlier values then shows that the refused write changed
        // nothing.
        string? error = Lua.DoString<string>($"local ok, e = pcall(function() {code} end) return not ok and tostring(e) or nil");
        Assert.Contains($"property '{name}'", error);
        Assert.Contains("read-only", error);
        Assert.Equal(before, Lua.DoString<string>("return Quenmoor.Engine.Platform.PlatformFacts.WritableDataFolder .. '|' .. Quenmoor.Engine.Resources.Root"));
    }
}
