/*
 * Posts forms to a local web service and checks which Lua callback is made, with which arguments.
 * A request goes out through Manager.Post, and its outcome shows up in LuaCalls only while the
 * test pumps frames, so each test waits with PumpUntil before it looks. Success arrives as
 * OnHttpMessage with the body, the two functions and the temp table; failure arrives as
 * OnHttpError with three values describing it and the two functions, without the temp. The
 * functions do nothing themselves and serve to show that the same objects come back.
 */
using Framework;
using Framework.Network;
using Quenmoor.DevServer;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Lua;
using Quenmoor.Testing;

namespace Quenmoor.Shell.Tests.Network;

public sealed class HttpClientTests : NetworkTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so the service is up and the Lua state
    /// exists before the base class sets anything up.
    /// </summary>
    private readonly WebService _web = Await(WebService.StartAsync());
    private readonly LuaState _lua = new();
    private readonly LuaFunction _onOk;
    private readonly LuaFunction _onNotOk;
    private readonly LuaTable _temp;

    public HttpClientTests()
    {
        _lua.DoString("function ok() end function notOk() end");
        _onOk = _lua.GetFunction("ok")!;
        _onNotOk = _lua.GetFunction("notOk")!;
        _temp = _lua.NewTable();
    }

    public override void Dispose()
    {
        // The base class is torn down first, while the service and the Lua state it may still use
        // exist. The state goes last, because the callbacks belong to it.
        base.Dispose();
        Assert.True(Finished(_web.DisposeAsync().AsTask()));
        _lua.Dispose();
    }

    private string Url(string path) => _web.BaseUrl + path;

    private (string Func, object?[] Args) PostAndWait(string path, string data)
    {
        // The count is taken before posting, so the entry at that index is this request's reply.
        // That holds only when no other request is still open.
        int before = LuaCalls.Count;
        Manager.Post(Url(path), data, _onOk, _onNotOk, _temp);
        PumpUntil(() => LuaCalls.Count > before, "the reply of " + path);
        var call = LuaCalls[before];
        return (call.Func, call.Args);
    }

    /// <summary>
    /// Empty pieces between ampersands are skipped, and a name with nothing after the equals sign
    /// keeps an empty value. Only the part up to a second equals sign is kept: c=d=e gives c with
    /// d.
    /// </summary>
    public static TheoryData<string, string[]> Forms => new()
    {
        { "a=1&b=2", ["a", "1", "b", "2"] },
        { "a=1&&b=2", ["a", "1", "b", "2"] },
        { "c=", ["c", ""] },
        { "c=d=e", ["c", "d"] },
        { "&", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_form_text_becomes_fields_in_order(string data, string[] namesAndValues)
    {
        var fields = Framework.Network.HttpClient.ParseForm(data);
        Assert.Equal(namesAndValues, fields.SelectMany(f => new[] { f.Key, f.Value }).ToArray());
    }

    [Fact]
    public void A_form_sent_arrives_url_encoded_in_field_order_and_succeeds_with_the_temp()
    {
        // The input has a space, a non-ASCII letter, a percent sign and an empty piece. They
        // arrive as a plus sign, the UTF-8 bytes C3 A9 in escaped form, %25 and nothing.
        var (func, args) = PostAndWait("echo", "a=1&b=2&name=a b&x=é&y=%&&c=");
        Assert.Equal("OnHttpMessage", func);
        Assert.Equal("a=1&b=2&name=a+b&x=%C3%A9&y=%25&c=", args[0]);
        Assert.Same(_onOk, args[1]);
        Assert.Same(_onNotOk, args[2]);
        Assert.Same(_temp, args[3]);
        Assert.Equal(0, Manager.HttpClient.PendingCount);
    }

    [Fact]
    public void A_field_without_equals_is_refused_before_anything_is_numbered_or_sent()
    {
        // Both exceptions come straight out of Post, on the caller's side, and not through
        // OnHttpError.
        Assert.Throws<IndexOutOfRangeException>(() => Manager.Post(Url("echo"), "a=1&oops", _onOk));
        Assert.Throws<UriFormatException>(() => Manager.Post("not a url", "a=1"));
        Assert.Equal(0, Manager.HttpClient.PendingCount);
        // The first request sent is number 1: the refused ones took no number.
        Manager.Post(Url("slow?ms=10000"), "a=1", _onOk);
        // The slow reply keeps request 1 open long enough to abort it. Number 2 was never given
        // out, so aborting it answers false.
        Assert.True(Manager.HttpClient.Abort(1));
        Assert.False(Manager.HttpClient.Abort(2));
        PumpUntil(() => LuaCalls.Count == 1, "the abort");
    }

    [Fact]
    public void A_login_answers_json_through_OnHttpMessage()
    {
        var (func, args) = PostAndWait("login", "user=ada&password=secret");
        Assert.Equal("OnHttpMessage", func);
        // The body reaches Lua as plain text, so the test has to parse it.
        using var json = System.Text.Json.JsonDocument.Parse((string)args[0]!);
        Assert.True(json.RootElement.GetProperty("ok").GetBoolean());
        Assert.Equal("ada", json.RootElement.GetProperty("user").GetString());
    }

    [Theory]
    [InlineData(404, "Not Found", "status 404")]
    [InlineData(500, "Internal Server Error", "status 500")]
    public void An_error_status_calls_OnHttpError_with_code_reason_and_body(int code, string reason, string body)
    {
        var (func, args) = PostAndWait("status/" + code, "a=1");
        Assert.Equal("OnHttpError", func);
        // The code is passed as a number here, while aborts, time-outs and connection failures put
        // a word in the same place.
        Assert.Equal(new object?[] { code, reason, body, _onOk, _onNotOk }, args);
    }

    [Fact]
    public void Not_modified_counts_as_success()
    {
        // 304 lies outside the 2xx range and has no body, so the success callback gets an empty
        // string.
        var (func, args) = PostAndWait("status/304", "a=1");
        Assert.Equal("OnHttpMessage", func);
        Assert.Equal(string.Empty, args[0]);
    }

    [Fact]
    public void Two_concurrent_posts_each_find_their_own_callbacks()
    {
        // The slow request has a function of its own, so a mix-up of the two requests' callbacks
        // would show.
        LuaFunction slowOk = _lua.DoString<LuaFunction>("return function() end")!;
        Manager.Post(Url("slow?ms=400"), "n=1", slowOk, null, null);
        Manager.Post(Url("echo"), "n=2", _onOk, _onNotOk, _temp);
        PumpUntil(() => LuaCalls.Count == 2, "both replies");

        // The request sent second is answered first, because the other one waits 400 ms. Callbacks
        // must therefore be matched by request and not by order of sending, and arguments left
        // null stay null.
        Assert.Equal(new object?[] { "n=2", _onOk, _onNotOk, _temp }, LuaCalls[0].Args);
        Assert.Equal(new object?[] { "slow", slowOk, null, null }, LuaCalls[1].Args);
    }

    [Fact]
    public void An_aborted_post_warns_and_calls_OnHttpError_abort()
    {
        Manager.Post(Url("slow?ms=10000"), "a=1", _onOk, _onNotOk, _temp);
        // This is the first request of the test, so its number is 1.
        Assert.True(Manager.HttpClient.Abort(1));
        PumpUntil(() => LuaCalls.Count == 1, "the abort");
        Assert.Equal(new object?[] { "abort", "Request Aborted!", "", _onOk, _onNotOk }, LuaCalls[0].Args);
        Assert.True(Logged(LogLevel.Warning, "Request Aborted!"));
    }

    [Fact]
    public void A_reply_past_the_time_out_calls_OnHttpError_timeout()
    {
        // The manual clock goes in before the post, so that the request's time-out is measured on
        // it. The limit of one second then passes by advancing the clock, well ahead of the reply
        // due after five.
        ManualClock clock = UseManualClock();
        GameConst.Apply(GameConst.Settings with { HttpTimeoutSeconds = 1 });
        Manager.Post(Url("slow?ms=5000"), "a=1", _onOk, _onNotOk, _temp);
        // The time-out's timer starts on a worker: the clock moves on each frame until it has run out.
        PumpUntil(() =>
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            return LuaCalls.Count > 0;
        }, "the time-out");
        var (func, args) = (LuaCalls[0].Func, LuaCalls[0].Args);
        Assert.Equal("OnHttpError", func);
        Assert.Equal(new object?[] { "timeout", "Request Timed Out!", "", _onOk, _onNotOk }, args);
    }

    /// <summary>
    /// One reply never ends and the other announces 10 GiB, so the limit has to hold with and
    /// without a known size.
    /// </summary>
    [Theory]
    [InlineData("endless")]
    [InlineData("huge?bytes=10737418240")]
    public void A_reply_past_the_limit_calls_OnHttpError_without_keeping_it(string path)
    {
        // This counts allocations of the whole process on every thread, not only the client's,
        // which is why the bound below is several times the limit.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var (func, args) = PostAndWait(path, "user=a&password=b");
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal("OnHttpError", func);
        Assert.Equal("error", args[0]);
        Assert.Contains($"is larger than the limit of {ShellSettings.DefaultMaxReplyBytes} bytes (MaxReplyBytes)", (string)args[2]!);
        // Keeping the reply would go far past four times the limit. The shift by 20 turns bytes
        // into MiB for the message.
        Assert.True(allocated < 4L * ShellSettings.DefaultMaxReplyBytes, $"{allocated >> 20} MiB allocated for one refused reply");
    }

    [Fact]
    public void A_refused_connection_calls_OnHttpError_with_the_error()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves a port where
        // nothing answers, so the connection is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        int before = LuaCalls.Count;
        Manager.Post($"http://127.0.0.1:{port}/login", "a=1", _onOk, _onNotOk, _temp);
        PumpUntil(() => LuaCalls.Count > before, "the failure");
        object?[] args = LuaCalls[before].Args;
        Assert.Equal("error", args[0]);
        var error = Assert.IsAssignableFrom<Exception>(args[1]);
        // The exception itself is the second argument, and the third is its message and stack
        // trace joined by a line break.
        Assert.Equal(error.Message + "\n" + error.StackTrace, args[2]);
        Assert.Equal(new object?[] { _onOk, _onNotOk }, args[3..]);
    }
}
