/*
 * Supplies the managed types that the tests bind into Lua, and the helpers that bind them and run
 * code against them. The types cover different shapes a binding has to handle: inheritance,
 * overloads, delegates, events, structs, value equality, static settings and optional parameters.
 * Fixture.Surface lists what is bound, Bound builds a state from that list, and ErrorOf runs code
 * in it under pcall. Trigger is not on the list, so a test that needs it has to bind it itself.
 */
using System.Numerics;
using Quenmoor.Lua;
using Quenmoor.Lua.Binding;

namespace Framework
{
    public class Entity : ILuaAliveCheck
    {
        public bool IsAlive { get; set; } = true;

        public string Name { get; set; } = "entity";

        public string Describe() => "entity " + Name;

        /// <summary>
        /// Virtual, so calling it on a Player through an Entity reference still gives "player".
        /// </summary>
        public virtual string Kind() => "entity";
    }

    public class Player : Entity
    {
        public Vector3 Position { get; set; }

        /// <summary>
        /// Of this field, the readonly Id and the get-only Title, only this one can be assigned
        /// after construction.
        /// </summary>
        public int Level;

        public readonly int Id = 7;

        public string Title { get; } = "hero";

        public override string Kind() => "player";

        /// <summary>
        /// Returns the same instance, so a caller can check that an object keeps its identity when
        /// it crosses twice.
        /// </summary>
        public Player Self() => this;

        public static Player Create(string name) => new() { Name = name };
    }

    public class Calculator
    {
        public static double Add(double a, double b) => a + b;

        /// <summary>
        /// Each overload answers with its own tag, so the result shows which one was chosen:
        /// Pick(2, 3) gives "two:5" and Pick("x") gives "string:x".
        /// </summary>
        public static string Pick(int a) => "int:" + a;
        public static string Pick(string a) => "string:" + a;
        public static string Pick(bool a) => "bool:" + a;
        public static string Pick(Entity a) => "entity:" + a.Name;
        public static string Pick(LuaTable a) => "table";
        public static string Pick(Action a) => "function";
        public static string Pick(int a, int b) => "two:" + (a + b);
        public static string Pick(object a, object b, object c) => "three";

        public static string Join(string separator, params object[] parts) => string.Join(separator, parts);

        public static void Fail(string message) => throw new InvalidOperationException(message);

        /// <summary>
        /// Catches nothing, so an error raised in f passes straight through to whoever called
        /// Apply.
        /// </summary>
        public static int Apply(Func<int, int> f, int value) => f(value);

        public static string Notify(Action<string, int> callback)
        {
            callback("hello", 3);
            return "done";
        }

        /// <summary>
        /// Builds a new array; the one passed in keeps its order.
        /// </summary>
        public static byte[] Reverse(byte[] bytes) => bytes.Reverse().ToArray();

        public static string Shout(string text) => text + "!";

        /// <summary>The UTF-8 form a text read in place hands over, in hex ("nil" for nil).</summary>
        public static string Utf8Of(LuaString text)
        {
            if (text.IsNull) return "nil";
            var bytes = new List<byte>();
            // Slices are gathered into one list, so the hex does not depend on where they were
            // cut. Utf8Length is reported separately after the slash, which lets a test compare
            // the two: "abc" gives 616263/3.
            foreach (ReadOnlySpan<byte> slice in text.EnumerateUtf8()) bytes.AddRange(slice.ToArray());
            return Convert.ToHexString(bytes.ToArray()) + "/" + text.Utf8Length;
        }

        public static LuaString Same(LuaString text) => text;

        public static Vector3 Scale(Vector3 v, float k) => v * k;

        public static Quaternion Identity() => Quaternion.Identity;
    }

    /// <summary>
    /// Compares by value: two instances with the same X and Y are equal and share a hash code,
    /// though they are different objects.
    /// </summary>
    public class Point : IEquatable<Point>
    {
        public Point(int x, int y) { X = x; Y = y; }
        public Point() : this(0, 0) { }
        public int X { get; }
        public int Y { get; }
        public bool Equals(Point? other) => other is not null && other.X == X && other.Y == Y;
        public override bool Equals(object? obj) => Equals(obj as Point);
        public override int GetHashCode() => HashCode.Combine(X, Y);
    }

    public static class Settings
    {
        public static bool DebugMode = false;
        /// <summary>
        /// Writable in C#, but Surface binds it as read-only.
        /// </summary>
        public static string WebUrl = "http://127.0.0.1/public/resource/";
        public const string VersionNumber = "0.8.9";
    }
}

namespace Framework.Network
{
    public class Client
    {
        public string Sent = string.Empty;

        public void SendNetMessage(string text) => Sent = text;

        /// <summary>
        /// Neither this event nor Raise is among the members that Surface names for Client.
        /// </summary>
        public event Action? Ignored;

        public void Raise() => Ignored?.Invoke();
    }
}

public class GlobalThing
{
    public static string Hello() => "hi";
}

/// <summary>A type with callback kinds of its own, as the pointer listeners declare them.</summary>
public class Trigger
{
    /// <summary>
    /// Has the same signature as Action&lt;string, int&gt; but is a type of its own. .NET does not
    /// convert between the two implicitly, so a Lua function has to be wrapped in exactly this
    /// delegate type.
    /// </summary>
    public delegate void Pressed(string name, int count);

    public delegate string Named(string name);

    /// <summary>
    /// Null until someone assigns it, in which case Press does nothing.
    /// </summary>
    public Pressed? onPress;

    public void Press(string name, int count) => onPress?.Invoke(name, count);

    public static string Ask(Named named) => named("bag");

    /// <summary>
    /// The defaults make Repeat("ab") give "abab Friday". The type of the second argument separates
    /// the overloads: Repeat("a", "-") gives "a-a".
    /// </summary>
    public static string Repeat(string text, int times = 2, DayOfWeek day = DayOfWeek.Friday, bool loud = false) =>
        string.Concat(Enumerable.Repeat(loud ? text.ToUpperInvariant() : text, times)) + " " + day;

    public static string Repeat(string text, string separator) => text + separator + text;
}

namespace Quenmoor.Lua.Tests
{
    internal static class Fixture
    {
        public static LuaBindList Surface() => new LuaBindList()
            .Add<Framework.Entity>()
            .Add<Framework.Player>()
            .Add<Framework.Calculator>()
            .Add<Framework.Point>()
            .Add(typeof(Framework.Settings), readOnly: ["WebUrl"])
            .Add<Framework.Network.Client>(members: ["SendNetMessage", "Sent", "New"])
            .Add<GlobalThing>();

        public static LuaState Bound()
        {
            var lua = new LuaState();
            lua.Bind(Surface());
            return lua;
        }

        /// <summary>Runs <paramref name="code"/> under pcall and answers the error message (null when it succeeded).</summary>
        public static string? ErrorOf(LuaState lua, string code) =>
            lua.DoString<string>($"local ok, e = pcall(function() {code} end) if ok then return nil end return tostring(e)");
    }
}
