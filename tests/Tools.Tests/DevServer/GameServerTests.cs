/*
 * Exercises two local servers over real connections. The game server exchanges length-prefixed
 * frames over TCP: tests send text or slash commands built by GameSession.Frame and read the
 * answers with ReadFrame, which relies on frames arriving whole and in order. The web service
 * answers HTTP form posts, and its tests check the status, body and headers of the replies. Each
 * test starts its own server and disposes it at the end.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Quenmoor.DevServer;

namespace Quenmoor.Tools.Tests.DevServer;

public sealed class GameServerTests
{
    /// <summary>
    /// Bounds each read, so a frame that never comes fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A frame is a 4-byte little-endian byte count followed by that much UTF-8 text: "世界" takes 6
    /// bytes, so its header is 06 00 00 00. Exact reads are needed because TCP may deliver a frame
    /// in pieces.
    /// </summary>
    private static async Task<string> ReadFrame(NetworkStream stream)
    {
        using var cancel = new CancellationTokenSource(_limit);
        byte[] header = new byte[4];
        await stream.ReadExactlyAsync(header, cancel.Token);
        byte[] payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
        await stream.ReadExactlyAsync(payload, cancel.Token);
        return Encoding.UTF8.GetString(payload);
    }

    [Fact]
    public async Task Echoes_frames_and_pushes_numbered_frames_in_order()
    {
        await using GameServer server = GameServer.Start();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(GameSession.Frame("世界"));
        Assert.Equal("世界", await ReadFrame(stream));

        // Asks for 300 frames of size 20. Each payload depends on its index, so a lost, repeated
        // or swapped frame shows at once.
        await stream.WriteAsync(GameSession.Frame("/push 300 20"));
        for (int i = 0; i < 300; i++) Assert.Equal(GameSession.PushPayload(i, 20), await ReadFrame(stream));
    }

    [Fact]
    public async Task The_room_broadcasts_to_every_member()
    {
        await using GameServer server = GameServer.Start();
        using var a = new TcpClient();
        using var b = new TcpClient();
        await a.ConnectAsync(IPAddress.Loopback, server.Port);
        await a.GetStream().WriteAsync(GameSession.Frame("/join"));
        // Waiting for this answer before the second client connects fixes who is member 1 and who
        // is 2.
        Assert.Equal("joined 1", await ReadFrame(a.GetStream()));
        await b.ConnectAsync(IPAddress.Loopback, server.Port);
        await b.GetStream().WriteAsync(GameSession.Frame("/join"));
        await b.GetStream().WriteAsync(GameSession.Frame("hello"));
        // Both members see the join before the message, and the sender gets its own message back.
        Assert.Equal("joined 2", await ReadFrame(a.GetStream()));
        Assert.Equal("hello", await ReadFrame(a.GetStream()));
        Assert.Equal("joined 2", await ReadFrame(b.GetStream()));
        Assert.Equal("hello", await ReadFrame(b.GetStream()));
    }

    /// <summary>
    /// Read as little-endian integers the headers are -1 and 2147483647.
    /// </summary>
    [Theory]
    [InlineData("/negative", "FFFFFFFF")]
    [InlineData("/oversize", "FFFFFF7F")]
    public async Task Fault_modes_send_their_bad_length(string command, string header)
    {
        await using GameServer server = GameServer.Start();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        await client.GetStream().WriteAsync(GameSession.Frame(command));
        byte[] bytes = new byte[4];
        using var cancel = new CancellationTokenSource(_limit);
        // Just the four header bytes are read. ReadFrame would try to allocate a payload of that
        // length.
        await client.GetStream().ReadExactlyAsync(bytes, cancel.Token);
        Assert.Equal(header, Convert.ToHexString(bytes));
    }

    [Fact]
    public async Task Close_ends_the_stream_after_what_was_queued()
    {
        await using GameServer server = GameServer.Start();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Port);
        // Both frames go out in one write, so the server must split them itself and send the echo
        // before closing.
        await client.GetStream().WriteAsync(GameSession.Frame("x").Concat(GameSession.Frame("/close")).ToArray());
        Assert.Equal("x", await ReadFrame(client.GetStream()));
        using var cancel = new CancellationTokenSource(_limit);
        // A read of 0 bytes is an orderly end of stream; a reset connection would throw instead.
        Assert.Equal(0, await client.GetStream().ReadAsync(new byte[1], cancel.Token));
    }
}

/// <summary>
/// Covers the HTTP side with one client shared by the tests, which works across servers because
/// each request gives the full address.
/// </summary>
public sealed class WebServiceTests
{
    private static readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    [Fact]
    public async Task Login_answers_json_with_the_game_port_and_refuses_a_missing_password()
    {
        await using WebService web = await WebService.StartAsync(0, gamePort: 4321);
        using HttpResponseMessage ok = await _http.PostAsync(web.BaseUrl + "login", Form(("user", "ada"), ("password", "pw")));
        using var json = System.Text.Json.JsonDocument.Parse(await ok.Content.ReadAsStringAsync());
        Assert.Equal("ada", json.RootElement.GetProperty("user").GetString());
        // The service does not open the game port; it passes on the number it was given, so an
        // arbitrary one will do.
        Assert.Equal(4321, json.RootElement.GetProperty("gamePort").GetInt32());
        Assert.Equal(32, json.RootElement.GetProperty("token").GetString()!.Length);

        using HttpResponseMessage refused = await _http.PostAsync(web.BaseUrl + "login", Form(("user", "ada")));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    /// <summary>
    /// The code comes from the last path segment. 304 is a case of its own, since such a reply
    /// carries no body.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(304)]
    [InlineData(503)]
    public async Task Status_answers_the_code_asked_for(int code)
    {
        await using WebService web = await WebService.StartAsync();
        using HttpResponseMessage reply = await _http.PostAsync(web.BaseUrl + "status/" + code, Form());
        Assert.Equal(code, (int)reply.StatusCode);
    }

    [Fact]
    public async Task Echo_shows_the_body_and_its_ContentType()
    {
        await using WebService web = await WebService.StartAsync();
        using HttpResponseMessage reply = await _http.PostAsync(web.BaseUrl + "echo", Form(("a", "1 2"), ("b", "é")));
        // The body comes back as sent, not decoded: form encoding turns the space into + and é
        // into its two UTF-8 bytes, C3 A9.
        Assert.Equal("a=1+2&b=%C3%A9", await reply.Content.ReadAsStringAsync());
        Assert.Equal("application/x-www-form-urlencoded", reply.Headers.GetValues("X-Request-Content-Type").Single());
    }
}
