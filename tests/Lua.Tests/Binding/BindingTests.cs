/*
 * Runs short Lua chunks against .NET objects bound into a LuaState and compares what the script
 * sees with what the managed side holds. Most tests take a ready state from Fixture.Bound(), hand
 * objects over with Set, run code with DoString, and then check either the chunk's converted
 * return value or the managed object itself. Scripts that must fail go through Fixture.ErrorOf or
 * Assert.Throws so that the message can be compared. Tests that depend on exactly which types or
 * members are offered build their own LuaState and LuaBindList. Settings.DebugMode and
 * LuaState.IsAlivePredicate are static, so the tests that change them also reset them.
 */
using System.Numerics;
using Framework;
using Quenmoor.Lua;
using Quenmoor.Lua.Binding;

namespace Quenmoor.Lua.Tests;

public class BindingTests : LuaTestHost
{
    [Fact]
    public void Static_methods_live_on_type_tables_that_mirror_namespaces()
    {
        // Framework is a table holding Calculator, so the namespace becomes the path to the type;
        // GlobalThing has no prefix and lies directly among the globals.
        using var lua = Fixture.Bound();
        Assert.Equal(5.0, lua.DoString<double>("return Framework.Calculator.Add(2, 3)"));
        Assert.Equal("hi", lua.DoString<string>("return GlobalThing.Hello()"));
    }

    [Fact]
    public void Instance_members_use_method_syntax_and_properties_read_as_fields()
    {
        using var lua = Fixture.Bound();
        var player = new Player { Name = "ana", Position = new Vector3(1, 2, 3), Level = 4 };
        lua.Set("p", player);
        Assert.Equal("entity ana", lua.DoString<string>("return p:Describe()"));
        Assert.Equal("player", lua.DoString<string>("return p:Kind()"));
        Assert.Equal(4, lua.DoString<int>("return p.Level"));
        // One chunk writes an int, a string and a vector. The checks that follow read the managed
        // player, so a write that stayed on the Lua side would fail them.
        lua.DoString("p.Level = 9 p.Name = 'bo' p.Position = Vector3.New(4, 5, 6)");
        Assert.Equal(9, player.Level);
        Assert.Equal("bo", player.Name);
        Assert.Equal(new Vector3(4, 5, 6), player.Position);
        Assert.Equal(6.0, lua.DoString<double>("return p.Position.z"));
    }

    /// <summary>
    /// The last two rows differ only in the write back. Setting v.x = 9 changes the script's own
    /// vector, so the player stays at 1,2,3 until p.Position = v stores it and gives 9,2,3. The
    /// first row shows that a plain table does as well as one made by Vector3.New.
    /// </summary>
    [Theory]
    [InlineData("p.Position = { x = 4, y = 5, z = 6 }", "4,5,6")]
    [InlineData("p.Position = Vector3.New(4, 5, 6)", "4,5,6")]
    [InlineData("local v = p.Position v.x = 9 p.Position = v", "9,2,3")]
    [InlineData("local v = p.Position v.x = 9", "1,2,3")]
    public void A_Vector3_member_reads_as_a_fresh_vector_and_takes_any_table_of_three_numbers(string code, string expected)
    {
        using var lua = Fixture.Bound();
        var player = new Player { Position = new Vector3(1, 2, 3) };
        lua.Set("p", player);
        lua.DoString(code);
        // The components are whole numbers, so the text holds no decimal separator that could vary
        // with the culture.
        Assert.Equal(expected, $"{player.Position.X},{player.Position.Y},{player.Position.Z}");
        // Length() is a float while the script's answer is read as a double, so they are compared
        // to 4 decimals: for 4,5,6 both are the root of 77, about 8.7750.
        Assert.Equal(player.Position.Length(), lua.DoString<double>("return p.Position:Magnitude()"), 4);
        // rawequal ignores any __eq metamethod, so this shows that two reads give two separate
        // tables.
        Assert.False(lua.DoString<bool>("return rawequal(p.Position, p.Position)"));
    }

    /// <summary>
    /// A number is turned away by the general argument check, which names the member. A table gets
    /// as far as the vector conversion, which fails with its own message when z is missing or is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData("p.Position = 5", "invalid arguments to method: Framework.Player.Position")]
    [InlineData("p.Position = { x = 1, y = 2 }", "Vector3 expected")]
    [InlineData("p.Position = { x = 1, y = 2, z = 'three' }", "Vector3 expected")]
    public void A_Vector3_member_refuses_what_is_not_a_vector(string code, string expected)
    {
        using var lua = Fixture.Bound();
        var player = new Player { Position = new Vector3(1, 2, 3) };
        lua.Set("p", player);
        string? error = Fixture.ErrorOf(lua, code);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.Equal(new Vector3(1, 2, 3), player.Position);
    }

    [Fact]
    public void A_Vector3_member_of_a_destroyed_object_raises_the_destroyed_error()
    {
        using var lua = Fixture.Bound();
        var player = new Player { Position = new Vector3(1, 2, 3) };
        lua.Set("p", player);
        // The script keeps its handle; only the flag on the managed object changes. Aliveness is
        // therefore tested at each access, and the write below uses a valid vector table so that
        // nothing but that test can refuse it.
        player.IsAlive = false;
        Assert.Contains("has been destroyed", Fixture.ErrorOf(lua, "local v = p.Position"));
        Assert.Contains("has been destroyed", Fixture.ErrorOf(lua, "p.Position = { x = 1, y = 2, z = 3 }"));
    }

    /// <summary>
    /// An unknown name raises on reading as well as on writing, where a plain Lua table would give
    /// nil or take the new key. The last row shows that static properties follow the same read-only
    /// rule as instance ones.
    /// </summary>
    [Theory]
    [InlineData("p.Title = 'x'", "property 'Title' of Framework.Player is read-only")]
    [InlineData("p.Id = 1", "property 'Id' of Framework.Player is read-only")]
    [InlineData("p.Nope = 1", "field or property 'Nope' does not exist in Framework.Player")]
    [InlineData("local x = p.Nope", "field or property 'Nope' does not exist in Framework.Player")]
    [InlineData("Framework.Settings.WebUrl = 'http://evil/'", "property 'WebUrl' of Framework.Settings is read-only")]
    public void Read_only_and_unknown_members_raise_clear_errors(string code, string expected)
    {
        using var lua = Fixture.Bound();
        lua.Set("p", new Player());
        string? error = Fixture.ErrorOf(lua, code);
        Assert.NotNull(error);
        // The message begins with the chunk name and line, so only its end is compared.
        Assert.EndsWith(expected, error);
    }

    [Fact]
    public void A_derived_handle_offers_what_its_bound_bases_list_and_keeps_their_read_only_names()
    {
        using var lua = new LuaState();
        // Player lists only Level, so Name and Describe reach the player through Entity's entry.
        // Name is read-only there, and that holds for the derived handle too, though the error
        // names Framework.Player, the type of the handle. Kind is in neither list and so counts as
        // missing.
        lua.Bind(new LuaBindList()
            .Add<Player>(members: ["Level"])
            .Add<Entity>(members: ["Name", "Describe"], readOnly: ["Name"]));
        var player = new Player { Name = "bo" };
        lua.Set("p", player);

        Assert.Equal("entity bo|bo", lua.DoString<string>("p.Level = 3 return p:Describe() .. '|' .. p.Name"));
        Assert.Equal(3, player.Level);
        Assert.EndsWith("property 'Name' of Framework.Player is read-only", Fixture.ErrorOf(lua, "p.Name = 'x'"));
        Assert.EndsWith("field or property 'Kind' does not exist in Framework.Player", Fixture.ErrorOf(lua, "p:Kind()"));
        Assert.Equal("bo", player.Name);
    }

    [Fact]
    public void Names_a_list_offers_that_resolve_to_nothing_are_reported()
    {
        var list = new LuaBindList()
            .Add<Player>(members: ["Level", "Levle", "New", "Title"], readOnly: ["Title", "Id"])
            .Add<Calculator>(members: ["Add", "Subtract"]);
        // The reports follow the order of the Add calls. Levle and Subtract match no member; Id is
        // a real property, but it is marked read-only without being listed, which gets its own
        // suffix. New passes because it stands for construction, and Title because it is in both
        // lists.
        Assert.Equal(["Framework.Player.Levle", "Framework.Player.Id (read-only, not listed)", "Framework.Calculator.Subtract"], list.Unresolved());
    }

    [Fact]
    public void Writable_statics_are_writable_and_constants_readable()
    {
        using var lua = Fixture.Bound();
        lua.DoString("Framework.Settings.DebugMode = true");
        Assert.True(Settings.DebugMode);
        // The setting is static and outlives this state, so it is switched off again for the tests
        // that follow.
        Settings.DebugMode = false;
        Assert.Equal("http://127.0.0.1/public/resource/", lua.DoString<string>("return Framework.Settings.WebUrl"));
        Assert.Equal("0.8.9", lua.DoString<string>("return Framework.Settings.VersionNumber"));
    }

    /// <summary>
    /// The number of arguments is looked at first: 2, 3 leaves the two-number overload, which adds
    /// them to 5. With a single argument the kind of the Lua value decides between int, string,
    /// bool, entity, table and function.
    /// </summary>
    [Theory]
    [InlineData("5", "int:5")]
    [InlineData("'five'", "string:five")]
    [InlineData("true", "bool:True")]
    [InlineData("Framework.Player.Create('zed')", "entity:zed")]
    [InlineData("{}", "table")]
    [InlineData("function() end", "function")]
    [InlineData("2, 3", "two:5")]
    [InlineData("1, 'a', {}", "three")]
    public void Overloads_are_chosen_by_count_then_kinds(string args, string expected)
    {
        using var lua = Fixture.Bound();
        Assert.Equal(expected, lua.DoString<string>($"return Framework.Calculator.Pick({args})"));
    }

    [Fact]
    public void A_table_after_a_callback_is_passed_to_it_first()
    {
        using var lua = Fixture.Bound();
        // Times declares self explicitly, so it works only if panel arrives as its first argument:
        // 14 * 3 = 42. Without a table the callback gets the value alone, 14 * 2 = 28. A 5 in the
        // table's place fits no overload and raises instead of being ignored.
        lua.DoString("panel = { k = 3 } function panel.Times(self, v) return v * self.k end");
        Assert.Equal(42, lua.DoString<int>("return Framework.Calculator.Apply(panel.Times, 14, panel)"));
        Assert.Equal(28, lua.DoString<int>("return Framework.Calculator.Apply(function(v) return v * 2 end, 14)"));
        Assert.Contains("invalid arguments to method: Framework.Calculator.Apply",
            Assert.Throws<LuaScriptException>(() => lua.DoString("return Framework.Calculator.Apply(panel.Times, 14, 5)")).Message);
    }

    [Fact]
    public void Arrays_and_lists_handed_to_scripts_are_read_by_index_from_0_and_counted()
    {
        using var lua = Fixture.Bound();
        string[] names = ["a", "b"];
        lua.Set("names", names);
        lua.Set("list", new List<int> { 1, 2, 3 });
        // Indexes count from 0 as in C#, not from 1 as in Lua tables, so list[2] is the third
        // entry, 3. The # operator agrees with Length and Count.
        Assert.Equal("a b 2 2 | 3 3 3", lua.DoString<string>("return names[0] .. ' ' .. names[1] .. ' ' .. #names .. ' ' .. names.Length .. ' | ' .. list[2] .. ' ' .. #list .. ' ' .. list.Count"));
        // The script works on the array itself and not on a copy, so the write to names[1] shows
        // up in the C# variable.
        lua.DoString("names[1] = 'c' list[0] = 7");
        Assert.Equal("c", names[1]);
        // An index equal to the length raises, where a Lua table would give nil.
        Assert.Contains("index 2 is outside the System.Array of 2 entries", Assert.Throws<LuaScriptException>(() => lua.DoString("return names[2]")).Message);
        // A fractional index is refused rather than rounded to a neighbouring entry.
        Assert.Contains("index 0.5 is outside", Assert.Throws<LuaScriptException>(() => lua.DoString("return list[0.5]")).Message);
        Assert.Equal(7, lua.DoString<int>("return list[0]"));
    }

    [Fact]
    public void A_dictionary_handed_to_scripts_is_read_by_key_counted_and_walked_with_its_enumerator()
    {
        using var lua = Fixture.Bound();
        // The key "Count" clashes with the property of that name on purpose: d.Count must give the
        // number of entries, 2, and not the stored 7.
        lua.Set("d", new Dictionary<string, int> { ["gold"] = 5, ["Count"] = 7 });
        lua.Set("byId", new Dictionary<int, string> { [3] = "three" });
        // A key that is absent reads as nil, both for the string key silver and for the number 4,
        // so a script can probe a dictionary without catching errors.
        Assert.Equal("5 nil 2 2 three nil", lua.DoString<string>(
            "return d.gold .. ' ' .. tostring(d.silver) .. ' ' .. d.Count .. ' ' .. #d .. ' ' .. byId[3] .. ' ' .. tostring(byId[4])"));
        // A key that shares a member's name is reached through TryGetValue.
        Assert.Equal("true 7 false nil", lua.DoString<string>(
            "local a, b = d:TryGetValue('Count') local c, e = d:TryGetValue('none') return tostring(a) .. ' ' .. b .. ' ' .. tostring(c) .. ' ' .. tostring(e)"));
        // Dictionary promises no order, so each walk is gathered into a table and sorted before it
        // is joined. The values go through tostring first, so they are sorted as text. The
        // underscore in pairs_ keeps the local from hiding Lua's own pairs.
        Assert.Equal("Count=7 gold=5 | Count gold | 5 7 | 2 true", lua.DoString<string>("""
            local function sorted(t) table.sort(t) return table.concat(t, ' ') end
            local pairs_, keys, values = {}, {}, {}
            local e = d:GetEnumerator()
            while e:MoveNext() do local kv = e.Current pairs_[#pairs_ + 1] = kv.Key .. '=' .. kv.Value end
            local k = d.Keys:GetEnumerator()
            while k:MoveNext() do keys[#keys + 1] = k.Current end
            local v = d.Values:GetEnumerator()
            while v:MoveNext() do values[#values + 1] = tostring(v.Current) end
            return sorted(pairs_) .. ' | ' .. sorted(keys) .. ' | ' .. sorted(values) .. ' | ' .. d.Keys.Count .. ' ' .. tostring(d:ContainsKey('gold'))
            """));
        // With Int32 keys the text gold cannot be a key, so it is looked up as a member, and a
        // missing member raises. The message gives the key type to explain why the key lookup was
        // not tried.
        Assert.Contains("field or property 'gold' does not exist in System.Collections.Generic.Dictionary (its keys are Int32)",
            Assert.Throws<LuaScriptException>(() => lua.DoString("return byId.gold")).Message);
    }

    [Fact]
    public void Read_only_collections_and_lists_are_read_and_walked_but_not_written()
    {
        using var lua = Fixture.Bound();
        var list = new List<string> { "a", "b" };
        // AsReadOnly wraps the list without copying it, so the final check of list[0] would notice
        // a write that got through the wrapper.
        lua.Set("ro", list.AsReadOnly());
        lua.Set("rd", new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(new Dictionary<string, string> { ["k"] = "v" }));
        Assert.Equal("a b 2 ab v 1", lua.DoString<string>(
            "local s = '' local e = ro:GetEnumerator() while e:MoveNext() do s = s .. e.Current end return ro[0] .. ' ' .. ro[1] .. ' ' .. ro.Count .. ' ' .. s .. ' ' .. rd.k .. ' ' .. rd.Count"));
        Assert.Contains("is read-only", Assert.Throws<LuaScriptException>(() => lua.DoString("ro[0] = 'z'")).Message);
        Assert.Equal("a", list[0]);
    }

    [Fact]
    public void A_number_where_a_text_is_expected_becomes_its_text_and_an_exact_overload_still_wins()
    {
        using var lua = Fixture.Bound();
        // Pick has both an int and a string overload. The number must go to the int one, so
        // conversion to text is used only when nothing fits better.
        Assert.Equal("int:5", lua.DoString<string>("return Framework.Calculator.Pick(5)"));
        // Numbers take Lua's own text form: 12 without a fraction, 1e20 as 1e+20. The last word
        // comes from a failing call: pcall gives false, the and/or expression turns that into nil,
        // and tostring makes it text. A boolean is thus not converted.
        Assert.Equal("12! 2.5! 1e+20! nil", lua.DoString<string>(
            "local C = Framework.Calculator return C.Shout(12) .. ' ' .. C.Shout(2.5) .. ' ' .. C.Shout(1e20) .. ' ' .. tostring(pcall(C.Shout, true) and 'ok' or nil)"));
        // match cuts the message down to the two words searched for, dropping the position and the
        // member name.
        Assert.Equal("invalid arguments", lua.DoString<string>("local ok, e = pcall(Framework.Calculator.Shout, true) return e:match('invalid arguments')"));
    }

    [Theory]
    [InlineData("Framework.Calculator.Pick(1, 2, 3, 4)", "invalid arguments to method: Framework.Calculator.Pick")]
    [InlineData("Framework.Calculator.Add('a', 2)", "invalid arguments to method: Framework.Calculator.Add")]
    [InlineData("Framework.Network.Client.New():SendNetMessage(true)", "invalid arguments to method: Framework.Network.Client.SendNetMessage")]
    [InlineData("Framework.Network.Client.New():SendNetMessage({})", "invalid arguments to method: Framework.Network.Client.SendNetMessage")]
    public void No_fitting_overload_raises_the_invalid_arguments_error(string code, string expected)
    {
        using var lua = Fixture.Bound();
        string? error = Fixture.ErrorOf(lua, code);
        Assert.Equal("[string \"chunk\"]:1: " + expected, error);
    }

    [Fact]
    public void Params_arrays_take_the_remaining_arguments()
    {
        using var lua = Fixture.Bound();
        // The '-' fills the fixed parameter and the other three go into the array; True is how
        // .NET writes a bool. With nothing left over the call still fits and joins to an empty
        // text.
        Assert.Equal("a-1-True", lua.DoString<string>("return Framework.Calculator.Join('-', 'a', 1, true)"));
        Assert.Equal("", lua.DoString<string>("return Framework.Calculator.Join('-')"));
    }

    [Fact]
    public void A_bound_object_keeps_one_handle_so_identity_and_equality_hold()
    {
        using var lua = Fixture.Bound();
        var player = new Player();
        lua.Set("a", player);
        lua.Set("b", player);
        // rawequal proves that both globals hold the very same handle. The player also comes back
        // from Self(), and the count below must still be 1.
        Assert.True(lua.DoString<bool>("return rawequal(a, b) and a == a:Self()"));
        Assert.Equal(1, lua.HandleCount);
        // p1 and p2 are separate objects with separate handles, as rawequal shows, yet == holds
        // because it compares the points by value: 1,2 equals 1,2 but not 2,2.
        lua.Set("p1", new Point(1, 2));
        lua.Set("p2", new Point(1, 2));
        lua.Set("p3", new Point(2, 2));
        Assert.True(lua.DoString<bool>("return p1 == p2 and not rawequal(p1, p2) and p1 ~= p3"));
    }

    [Fact]
    public void Handles_are_released_when_Lua_collects_them()
    {
        using var lua = Fixture.Bound();
        // Each p goes out of scope at the end of its pass, so none of the 100 players can be
        // reached from Lua when the loop is done.
        lua.DoString("for i = 1, 100 do local p = Framework.Player.New() end");
        // Lua runs an object's finalizer in one cycle and frees its memory in a later one, so two
        // collections are run before the count is taken.
        lua.Collect();
        lua.Collect();
        Assert.Equal(0, lua.HandleCount);
        var keep = new Player();
        // The global keeps this handle reachable, so a collection must leave it alone, and reading
        // it back must give the same object.
        lua.Set("kept", keep);
        lua.Collect();
        Assert.Equal(1, lua.HandleCount);
        Assert.Same(keep, lua.Get<Player>("kept"));
    }

    [Fact]
    public void A_destroyed_object_tests_as_null_and_refuses_member_access()
    {
        using var lua = Fixture.Bound();
        var player = new Player { Name = "gone" };
        lua.Set("p", player);
        // Checked while the player is alive, so that the later true can only come from the changed
        // flag.
        Assert.False(lua.DoString<bool>("return IsNull(p)"));
        player.IsAlive = false;
        Assert.True(lua.DoString<bool>("return IsNull(p) and IsNull(nil)"));
        // A method call and a property read are refused alike, and the message names the type and
        // the member that was used.
        Assert.EndsWith("Framework.Player.Describe: the Player has been destroyed", Fixture.ErrorOf(lua, "p:Describe()"));
        Assert.EndsWith("Framework.Player.Name: the Player has been destroyed", Fixture.ErrorOf(lua, "local n = p.Name"));
    }

    [Fact]
    public void The_pluggable_alive_predicate_also_counts()
    {
        using var lua = Fixture.Bound();
        var point = new Point(1, 1);
        lua.Set("pt", point);
        try
        {
            // The predicate answers false for this one object and true for the rest, so only pt
            // counts as destroyed.
            LuaState.IsAlivePredicate = o => !ReferenceEquals(o, point);
            Assert.True(lua.DoString<bool>("return IsNull(pt)"));
        }
        finally
        {
            // The predicate is shared by the whole process, so it is removed even when the
            // assertion fails; otherwise it would stay active in later tests.
            LuaState.IsAlivePredicate = null;
        }
        // The answer is worked out anew on each call: the same handle counts as alive again once
        // the predicate is gone.
        Assert.False(lua.DoString<bool>("return IsNull(pt)"));
    }

    [Fact]
    public void Construction_uses_New_with_overloads()
    {
        using var lua = Fixture.Bound();
        // New is called with a dot because there is no instance yet. Its arguments choose the
        // constructor; without any, Y keeps 0.
        Assert.Equal(3, lua.DoString<int>("local p = Framework.Point.New(3, 4) return p.X"));
        Assert.Equal(0, lua.DoString<int>("return Framework.Point.New().Y"));
    }

    [Fact]
    public void Members_of_base_classes_are_reachable()
    {
        using var lua = Fixture.Bound();
        lua.Set("p", new Player { Name = "base" });
        Assert.Equal("entity base", lua.DoString<string>("return p:Describe()"));
        Assert.Equal("base", lua.DoString<string>("return p.Name"));
        // Bound only as its base: the base's members.
        using var partial = new LuaState();
        partial.Bind(new LuaBindList().Add<Entity>());
        partial.Set("p", new Player { Name = "seen as entity" });
        Assert.Equal("entity seen as entity", partial.DoString<string>("return p:Describe()"));
    }

    [Fact]
    public void Only_the_declared_members_of_a_filtered_type_are_offered()
    {
        using var lua = Fixture.Bound();
        // A member that the list leaves out gives the same error as a name that does not exist,
        // while SendNetMessage and Sent, used below, are offered.
        Assert.EndsWith("field or property 'Raise' does not exist in Framework.Network.Client",
            Fixture.ErrorOf(lua, "Framework.Network.Client.New():Raise()"));
        Assert.Equal("hey", lua.DoString<string>("local c = Framework.Network.Client.New() c:SendNetMessage('hey') return c.Sent"));
    }

    [Fact]
    public void Lua_functions_become_delegates_with_converted_results()
    {
        using var lua = Fixture.Bound();
        Assert.Equal(42, lua.DoString<int>("return Framework.Calculator.Apply(function(v) return v * 2 end, 21)"));
        // The callback leaves its arguments in the global got, because its locals are gone by the
        // time the test looks; "hello" and 3 are joined to hello3.
        Assert.Equal("done", lua.DoString<string>("return Framework.Calculator.Notify(function(s, n) got = s .. n end)"));
        Assert.Equal("hello3", lua.Get<string>("got"));
    }

    [Fact]
    public void A_type_s_callback_kinds_make_callbacks_with_or_without_a_self_table_that_read_back_and_assign_again()
    {
        using var lua = new LuaState();
        lua.Bind(new LuaBindList().Add<Trigger>(members: ["New", "Pressed", "Named", "onPress", "Press", "Ask"]));
        lua.DoString("""
            panel = { name = 'bag' }
            function panel.OnPress(self, name, count) seen = self.name .. ':' .. name .. count end
            a, b = Trigger.New(), Trigger.New()
            a.onPress = Trigger.Pressed(panel.OnPress, panel)
            b.onPress = a.onPress
            """);
        // b is pressed, not a: its callback was read back from a.onPress and assigned again. The
        // text bag:item2 therefore proves that the self table survived the round trip.
        lua.Get<Trigger>("b")!.Press("item", 2);
        Assert.Equal("bag:item2", lua.Get<string>("seen"));
        // Named is given no self table here, so the function's first parameter is the text that
        // Ask passes.
        Assert.Equal("bag!", lua.DoString<string>("return Trigger.Ask(Trigger.Named(function(n) return n .. '!' end))"));
        // nil has a message of its own, while a value of another kind fails as an invalid
        // argument. An object that is no callback is refused by the field in the same way.
        Assert.EndsWith("Trigger.Pressed: expected a function", Fixture.ErrorOf(lua, "Trigger.Pressed(nil)"));
        Assert.EndsWith("invalid arguments to method: Trigger.Pressed", Fixture.ErrorOf(lua, "Trigger.Pressed(1)"));
        Assert.EndsWith("invalid arguments to method: Trigger.onPress", Fixture.ErrorOf(lua, "a.onPress = Trigger.New()"));
    }

    /// <summary>
    /// With the text alone the count falls back to 2 and the day to Friday. The number 1 in third
    /// place is read as Monday, and a final true gives capitals. A '-' in second place is no count,
    /// so it selects another overload, whose result has no day.
    /// </summary>
    [Theory]
    [InlineData("Trigger.Repeat('ab')", "abab Friday")]
    [InlineData("Trigger.Repeat('ab', 3)", "ababab Friday")]
    [InlineData("Trigger.Repeat('ab', 1, 1)", "ab Monday")]
    [InlineData("Trigger.Repeat('ab', 1, 1, true)", "AB Monday")]
    [InlineData("Trigger.Repeat('ab', '-')", "ab-ab")]
    public void Trailing_parameters_with_defaults_may_be_left_out(string call, string expected)
    {
        using var lua = new LuaState();
        lua.Bind(new LuaBindList().Add<Trigger>());
        Assert.Equal(expected, lua.DoString<string>("return " + call));
        // The first parameter has no default, so a call without arguments fits nothing.
        Assert.EndsWith("invalid arguments to method: Trigger.Repeat", Fixture.ErrorOf(lua, "Trigger.Repeat()"));
    }

    [Fact]
    public void Delegates_made_in_managed_code_pass_the_self_table_first()
    {
        using var lua = new LuaState();
        lua.DoString("panel = { name = 'bag' } function panel.OnClick(self, x) return self.name .. ':' .. x end");
        using LuaFunction onClick = lua.GetFunction("panel.OnClick")!;
        using LuaTable panel = lua.GetTable("panel")!;
        // The table is fixed when the delegate is made, so the caller passes only 3 while Lua
        // receives panel and 3. No type has to be bound for this.
        var withSelf = LuaDelegates.Create<Func<int, string>>(onClick, panel);
        Assert.Equal("bag:3", withSelf(3));
        lua.DoString("function twice(x) return x * 2 end");
        var plain = LuaDelegates.Create<Func<double, double>>(lua.GetFunction("twice")!);
        Assert.Equal(5.0, plain(2.5));
        lua.DoString("function fails() error('inside delegate') end");
        var failing = LuaDelegates.Create<Action>(lua.GetFunction("fails")!);
        // A Lua error leaves the delegate as a LuaScriptException, so managed callers can catch
        // it.
        Assert.Contains("inside delegate", Assert.Throws<LuaScriptException>(failing).LuaMessage);
        // Neither the successful calls nor the failed one may leave a value on the Lua stack,
        // where leftovers would pile up with repeated callbacks.
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void Byte_arrays_and_vectors_cross_bound_members()
    {
        using var lua = Fixture.Bound();
        Assert.Equal("cba", lua.DoString<string>("return Framework.Calculator.Reverse('abc')"));
        Assert.Equal(new Vector3(2, 4, 6), lua.DoString<Vector3>("return Framework.Calculator.Scale(Vector3.New(1, 2, 3), 2)"));
        // The result carries the global Quaternion table as its metatable, so scripts get Lua's
        // own quaternion and can use its methods.
        Assert.True(lua.DoString<bool>("return getmetatable(Framework.Calculator.Identity()) == Quaternion"));
    }

    [Fact]
    public void Types_are_built_on_first_access()
    {
        using var lua = Fixture.Bound();
        Assert.Empty(lua.Binder.BuiltTypes);
        // Merely naming the type builds it; no member has to be called.
        lua.DoString("local x = Framework.Calculator");
        Assert.Equal(["Framework.Calculator"], lua.Binder.BuiltTypes);
        // rawget skips metamethods. A plain Framework.Point would itself cause the type to be
        // built and spoil the check.
        Assert.True(lua.DoString<bool>("return rawget(Framework, 'Point') == nil"));
    }

    [Fact]
    public void Bound_calls_with_numbers_do_not_allocate()
    {
        using var lua = Fixture.Bound();
        lua.Set("p", new Player());
        lua.DoString("add = Framework.Calculator.Add function run(n) local s = 0 for i = 1, n do s = add(s, i) p.Level = i end return s end");
        using LuaFunction run = lua.GetFunction("run")!;
        // A first run takes the one-time costs, such as JIT compilation, out of the measurement.
        run.Call(100);
        // This counter covers the current thread only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each pass makes one static call and one property write. A single boxed double per pass
        // would show as 24 bytes * 10,000 = 240,000 bytes in a 64-bit process.
        run.Call(10_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
