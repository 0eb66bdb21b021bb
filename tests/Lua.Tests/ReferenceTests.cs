/*
 * Exercises the managed references to Lua functions and tables, and the calls that find a Lua
 * function by module and name. Each test opens a LuaState of its own, so globals and reference
 * counts do not carry over between tests. Two counters show the inner state from outside:
 * ReferenceCount tells whether a reference was taken or released, and StackTop must be back at 0
 * once a call has ended, with or without an error. A release asked on a foreign thread only shows
 * in the count after the owner thread has used the state again.
 */
using Quenmoor.Lua;

namespace Quenmoor.Lua.Tests;

public class ReferenceTests
{
    [Fact]
    public void A_reference_is_valid_until_disposed_and_disposing_twice_is_harmless()
    {
        using var lua = new LuaState();
        lua.DoString("function f() end");
        LuaFunction f = lua.GetFunction("f")!;
        Assert.True(LuaRef.IsValidRef(f));
        Assert.True(f.Reference > 0);
        // Taken while f is held, so one release must bring the count to live - 1; if the second
        // Dispose released again, it would be live - 2.
        int live = lua.ReferenceCount;
        f.Dispose();
        f.Dispose();
        Assert.False(LuaRef.IsValidRef(f));
        Assert.False(LuaRef.IsValidRef(null));
        Assert.True(f.Reference <= 0);
        Assert.Equal(live - 1, lua.ReferenceCount);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void A_reference_of_a_closed_state_reaches_another_state_as_nil_and_one_of_a_live_state_is_refused()
    {
        // Not in a using statement, because this state has to close halfway through while stale
        // still points into it.
        var closed = new LuaState();
        closed.DoString("function f() end");
        LuaFunction stale = closed.GetFunction("f")!;
        closed.Dispose();
        using var live = new LuaState();
        live.DoString("function f() end");
        LuaFunction foreign = live.GetFunction("f")!;

        using var lua = new LuaState();
        lua.DoString("function g(x) Seen = tostring(x) end");
        LuaFunction g = lua.GetFunction("g")!;
        g.Call(stale);
        // g stores tostring(x), so the text "nil" proves both that g ran and that the stale
        // function arrived as nil.
        Assert.Equal("nil", lua.DoString<string>("return Seen"));
        // ThrowsAny also accepts derived exception types, so only the family of the error is fixed
        // here.
        Assert.ThrowsAny<InvalidOperationException>(() => g.Call(foreign));
    }

    [Fact]
    public void Missing_functions_and_tables_answer_null()
    {
        using var lua = new LuaState();
        lua.DoString("Network = { OnSocket = 1 }");
        // This path exists but ends at the number 1, so a value of the wrong type answers null
        // just as a missing one does.
        Assert.Null(lua.GetFunction("Network.OnSocket"));
        Assert.Null(lua.GetFunction("Nothing.Here"));
        // The lookup has to step into a number here, which plain Lua indexing would answer with an
        // error.
        Assert.Null(lua.GetTable("Network.OnSocket.deeper"));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]
    [InlineData(2, "1,2")]
    [InlineData(5, "1,2,3,4,5")]
    [InlineData(8, "1,2,3,4,5,6,7,8")]
    public void Call_passes_exactly_the_given_arguments_in_order(int count, string expected)
    {
        using var lua = new LuaState();
        // select('#', ...) counts the arguments themselves, so an extra nil at the end would show
        // in n although table.concat would not reveal it. With no arguments got is the empty
        // string and n is 0.
        lua.DoString("function record(...) got = table.concat({...}, ',') n = select('#', ...) end");
        using LuaFunction record = lua.GetFunction("record")!;
        switch (count)
        {
            case 0: record.Call(); break;
            case 1: record.Call(1); break;
            // Lua 5.1 and LuaJIT print a whole double without a fraction, so 2.0 is joined as "2".
            case 2: record.Call(1, 2.0); break;
            // Mixes int, long, float and string in one call, so each has to be converted by its
            // own type and still keep its place.
            case 5: record.Call(1, 2L, 3f, "4", 5); break;
            case 8: record.Call(1, 2, 3, 4, 5, 6, 7, 8); break;
        }
        Assert.Equal(expected, lua.Get<string>("got"));
        Assert.Equal(count, lua.Get<int>("n"));
    }

    [Fact]
    public void Calls_with_numbers_do_not_allocate()
    {
        using var lua = new LuaState();
        lua.DoString("sum = 0 function add(a, b) sum = sum + a + b end");
        using LuaFunction add = lua.GetFunction("add")!;
        // Warm-up: one-time costs such as compiling the call path are paid here, before the
        // counter is first read.
        for (int i = 0; i < 100; i++) add.Call(i, 1.5);
        // The counter covers the current thread alone, so work on other threads cannot disturb the
        // zero expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) add.Call(i, 1.5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_hot_path_API_reads_results_and_closes_cleanly()
    {
        using var lua = new LuaState();
        lua.DoString("function divmod(a, b) return math.floor(a / b), a % b end");
        using LuaFunction divmod = lua.GetFunction("divmod")!;
        // The steps depend on this order: open the call, push the arguments from left to right,
        // run it, read the results by zero-based index, then close it. For 17 and 5 the results
        // are floor(3.4) = 3 and 17 % 5 = 2.
        divmod.BeginPCall();
        divmod.Push(17);
        divmod.Push(5);
        divmod.PCall();
        Assert.Equal(2, divmod.ResultCount);
        Assert.Equal(3, divmod.CheckResult<int>(0));
        Assert.Equal(2, divmod.CheckResult<int>(1));
        divmod.EndPCall();
        // A second close must be harmless; the stack check after it would show a value popped too
        // many or left behind.
        divmod.EndPCall();
        Assert.Equal(0, lua.StackTop);
        // divmod returns two values and Invoke hands back the first: floor(9 / 2) = 4.
        Assert.Equal(4, divmod.Invoke<int, int, int>(9, 2));
    }

    [Fact]
    public void References_dropped_on_another_thread_are_released_on_the_owner_thread()
    {
        using var lua = new LuaState();
        lua.DoString("t = {}");
        int before = lua.ReferenceCount;
        // ToList makes the ten lookups run now, on the owner thread. Each one takes a reference of
        // its own, although all ten name the same table.
        var tables = Enumerable.Range(0, 10).Select(_ => lua.GetTable("t")!).ToList();
        Assert.Equal(before + 10, lua.ReferenceCount);
        var worker = new Thread(() => tables.ForEach(t => t.Dispose()));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The worker's Dispose calls have finished, yet the count stands: they only ask for the
        // release.
        Assert.Equal(before + 10, lua.ReferenceCount);
        // Running any chunk on the owner thread is enough to carry out the waiting releases.
        lua.DoString("local x = 1");
        Assert.Equal(before, lua.ReferenceCount);
    }

    [Fact]
    public void References_left_to_the_finalizer_are_released_on_the_owner_thread()
    {
        using var lua = new LuaState();
        lua.DoString("t = {}");
        int before = lua.ReferenceCount;
        // The tables are created in another method, so no local of this test refers to them when
        // the collector runs.
        MakeGarbage(lua);
        GC.Collect();
        // The finalizers must have finished before lua.Collect, or their releases might not be
        // waiting yet when the owner thread looks for them.
        GC.WaitForPendingFinalizers();
        lua.Collect();
        Assert.Equal(before, lua.ReferenceCount);
    }

    private static void MakeGarbage(LuaState lua)
    {
        for (int i = 0; i < 50; i++) lua.GetTable("t");
    }

    [Fact]
    public void Tables_get_and_set_by_string_key_and_integer_index()
    {
        using var lua = new LuaState();
        using LuaTable t = lua.NewTable();
        t["name"] = "quenmoor";
        t[1] = 10.0;
        t.Set(2, 20);
        lua.Set("cfg", t);
        Assert.Equal("quenmoor", lua.DoString<string>("return cfg.name"));
        Assert.Equal(30.0, lua.DoString<double>("return cfg[1] + cfg[2]"));
        // The Lua length covers the integer keys 1 and 2; the string key "name" does not count.
        Assert.Equal(2, t.Length);
        Assert.Equal("quenmoor", t.Get<string>("name"));
        Assert.Equal(20, t.Get<int>(2));
        Assert.Null(t["missing"]);
    }

    [Fact]
    public void A_state_refuses_use_from_another_thread()
    {
        using var lua = new LuaState();
        Exception? error = null;
        var worker = new Thread(() =>
        {
            // Caught inside the worker, because an unhandled exception on a thread would end the
            // whole test process.
            try { lua.DoString("x = 1"); }
            catch (Exception e) { error = e; }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // IsType wants exactly this type, so an ObjectDisposedException, which derives from it,
        // would not pass.
        Assert.IsType<InvalidOperationException>(error);
    }
}

/// <summary>
/// Covers TryCall, which answers true when it found and ran a function, false when there is none at
/// that path, and throws when Lua raises an error on the way.
/// </summary>
public sealed class CallByNameTests
{
    [Fact]
    public void TryCall_finds_module_functions_and_globals_without_keeping_a_reference()
    {
        using var lua = new LuaState();
        lua.DoString("""
            seen = {}
            UI = { Bag = { Open = function(a, b) seen[#seen + 1] = tostring(a) .. "," .. tostring(b) end } }
            function Top(...) seen[#seen + 1] = "top:" .. select('#', ...) end
            """);
        int references = lua.ReferenceCount;

        Assert.True(lua.TryCall("UI.Bag", "Open", new object?[] { 3, "x" }));
        // An empty module name looks the function up among the globals.
        Assert.True(lua.TryCall(string.Empty, "Top", ReadOnlySpan<object?>.Empty));
        Assert.False(lua.TryCall("UI.Nowhere", "Open", ReadOnlySpan<object?>.Empty));
        // UI.Bag exists but is a table, so finding a value is not enough: it must be a function.
        Assert.False(lua.TryCall("UI", "Bag", ReadOnlySpan<object?>.Empty));

        Assert.Equal("3,x", lua.DoString<string>("return seen[1]"));
        Assert.Equal("top:0", lua.DoString<string>("return seen[2]"));
        Assert.Equal(references, lua.ReferenceCount);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void TryCall_looks_the_function_up_afresh_each_call_through_metatables_too()
    {
        using var lua = new LuaState();
        // Network holds no key of its own; __index builds a function for whatever name is asked,
        // so a raw table lookup would find nothing.
        lua.DoString("""
            seen = {}
            Network = setmetatable({}, { __index = function(_, k) return function(id, text) seen[#seen + 1] = k .. ":" .. id .. ":" .. text end end })
            """);
        Assert.True(lua.TryCall("Network", "OnSocket", 100104, "a"));
        lua.DoString("Network = { OnSocket = function(id, text) seen[#seen + 1] = 'replaced:' .. text end }");
        // A function remembered from the first call would record "OnSocket:100104:b" here instead
        // of "replaced:b".
        Assert.True(lua.TryCall("Network", "OnSocket", 100104, "b"));
        lua.DoString("Network = 5");
        Assert.False(lua.TryCall("Network", "OnSocket", 100104, "c"));
        lua.DoString("Network = nil");
        Assert.False(lua.TryCall("Network", "OnSocket", 100104, "d"));

        Assert.Equal(["OnSocket:100104:a", "replaced:b"], lua.DoString<string>("return table.concat(seen, '|')")!.Split('|'));
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void TryCall_through_strict_globals_raises_their_error()
    {
        using var lua = new LuaState();
        // From here on, reading an undefined global raises an error, so the missing module must
        // surface as an exception and not as false.
        lua.DoString("setmetatable(_G, { __index = function(_, k) error('undeclared global ' .. k, 2) end })");
        var e = Assert.Throws<LuaScriptException>(() => lua.TryCall("Network", "OnSocket", 100104, "x"));
        Assert.Contains("undeclared global Network", e.Message);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void TryCall_raises_the_Lua_error_and_leaves_the_stack_clean()
    {
        using var lua = new LuaState();
        lua.DoString("M = { F = function() error('inside F') end }");
        var error = Assert.Throws<LuaScriptException>(() => lua.TryCall("M", "F", ReadOnlySpan<object?>.Empty));
        // Contains, because Lua puts the chunk name and line in front of the message.
        Assert.Contains("inside F", error.Message);
        Assert.Equal(0, lua.StackTop);
    }
}
