/*
 * Checks the content server against a temporary folder: which files it serves, what it refuses,
 * and how faults injected on a path change the reply. InitializeAsync publishes a file of known
 * bytes and a version file, puts another file beside the root that must never be served, and
 * starts the server on a free port. Tests then send requests relative to _base, setting faults
 * through the server object or its control endpoint. DisposeAsync stops the server before the
 * folder is deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quenmoor.DevServer;
using Quenmoor.Testing;

namespace Quenmoor.Tools.Tests;

public class DevServerTests : TestHost, IAsyncLifetime
{
    private const string FilePath = "public/resource/0.8.9/StandaloneWindows/assets_dir/common";

    private readonly string _root = Directory.CreateTempSubdirectory("quenmoor-serve-").FullName;
    private readonly ContentServer _server = new();
    /// <summary>
    /// Filled by the server's log callback while requests are handled, so each access takes the
    /// lock on the list.
    /// </summary>
    private readonly List<string> _requests = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Multiplying by 7 modulo 256 gives a pattern that repeats only after 256 bytes, so a shifted
    /// or cut body does not compare equal.
    /// </summary>
    private readonly byte[] _bytes = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    private Uri _base = null!;

    public async Task InitializeAsync()
    {
        string file = Path.Combine(_root, FilePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, _bytes);
        File.WriteAllText(Path.Combine(_root, "public/resource/0.8.9/StandaloneWindows/version.bytes"), "a|b|1\r\n");
        // The file lies next to the root and its name begins with the root's own name. Comparing
        // paths as text without a closing separator would take it for something inside.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-secret.txt"), "secret");
        _server.RequestLog = line =>
        {
            lock (_requests) _requests.Add(line);
        };
        // Port 0 asks for a free port; the returned address carries the real one.
        _base = await _server.StartAsync(_root, 0);
    }

    [Fact]
    public async Task Serves_published_files_ignoring_the_stamp_as_octet_streams()
    {
        Assert.Equal(IPAddress.Loopback.ToString(), _base.Host);
        Assert.NotEqual(0, _base.Port);
        using HttpResponseMessage response = await _http.GetAsync(new Uri(_base, FilePath + "?v=20240705030709"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(_bytes, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("a|b|1\r\n", await _http.GetStringAsync(new Uri(_base, "public/resource/0.8.9/StandaloneWindows/version.bytes?v=123")));
        // The log line holds method, path with query, status and byte count. The stamp appears in
        // it although it plays no part in finding the file.
        lock (_requests) Assert.Contains(_requests, l => l.StartsWith("GET /" + FilePath + "?v=20240705030709 200 100000"));
    }

    /// <summary>
    /// A folder is answered like a missing file, with or without content in it; no listing is
    /// produced.
    /// </summary>
    [Theory]
    [InlineData("public/resource/0.8.9/StandaloneWindows/missing")]
    [InlineData("public/resource/0.8.9/StandaloneWindows/")]
    [InlineData("public/")]
    public async Task Missing_files_and_folders_are_404(string path)
    {
        using HttpResponseMessage response = await _http.GetAsync(new Uri(_base, path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/../" )]
    [InlineData("/%2e%2e/")]
    [InlineData("/public/%2e%2e/%2e%2e/")]
    [InlineData("/..%2f")]
    [InlineData("/public/..%5c..%5c")]
    public async Task Paths_cannot_leave_the_root(string prefix)
    {
        string target = prefix + Path.GetFileName(_root) + "-secret.txt";
        // The request is written by hand on a socket, because Uri would resolve the dot segments
        // before HttpClient sent them. The prefixes cover plain dots, escaped dots, and escaped
        // forward and back slashes.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _base.Port).WaitAsync(TimeSpan.FromSeconds(10));
        NetworkStream stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream, which ReadToEndAsync waits for.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        string reply = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The word is in the file's name as well as its content, so a reply that repeats the
        // requested path fails too.
        Assert.DoesNotContain("secret", reply);
        Assert.Matches("^HTTP/1.1 (400|404)", reply);
    }

    /// <summary>
    /// The link itself lies inside the root and just its target is outside, so the check must be
    /// made on the resolved path. Both a linked file and a file below a linked folder are tried.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public async Task Links_out_of_the_root_are_not_followed(string kind)
    {
        string outside = Directory.CreateTempSubdirectory("quenmoor-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "key.txt"), "secret");
            string request = kind == "file" ? "public/key.txt" : "public/linked/key.txt";
            if (kind == "file") File.CreateSymbolicLink(Path.Combine(_root, "public/key.txt"), Path.Combine(outside, "key.txt"));
            else Directory.CreateSymbolicLink(Path.Combine(_root, "public/linked"), outside);
            using HttpResponseMessage response = await _http.GetAsync(new Uri(_base, request));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    /// <summary>
    /// The counterpart of the test above: links as such are allowed, and the resolved target
    /// decides.
    /// </summary>
    [Fact]
    public async Task A_link_that_stays_inside_the_root_is_served()
    {
        Directory.CreateSymbolicLink(Path.Combine(_root, "public/current"), Path.Combine(_root, "public/resource/0.8.9"));
        Assert.Equal(_bytes, await _http.GetByteArrayAsync(new Uri(_base, "public/current/StandaloneWindows/assets_dir/common")));
    }

    [Fact]
    public async Task A_failing_path_answers_its_status()
    {
        // The fault is set with a leading slash here and without one in the tests below; both
        // forms match. It applies whatever the query.
        _server.Faults.Fail("/" + FilePath, 503);
        using HttpResponseMessage response = await _http.GetAsync(new Uri(_base, FilePath + "?v=1"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }

    [Fact]
    public async Task A_dropped_path_cuts_the_connection_after_the_given_bytes()
    {
        _server.Faults.Drop(FilePath, 30_000);
        using HttpResponseMessage response = await _http.GetAsync(new Uri(_base, FilePath), HttpCompletionOption.ResponseHeadersRead);
        // The headers still promise the whole file, and that is how the client can tell that the
        // body was cut short and throw. Reading starts after the headers, so the bytes received
        // before the break can be counted.
        Assert.Equal(100_000, response.Content.Headers.ContentLength);
        Stream body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(30_000, received.Length);
        Assert.Equal(_bytes[..30_000], received.ToArray());
    }

    [Fact]
    public async Task A_slow_path_is_sent_no_faster_than_its_rate()
    {
        _server.Faults.Slow(FilePath, 200_000);
        var clock = Stopwatch.StartNew();
        byte[] body = await _http.GetByteArrayAsync(new Uri(_base, FilePath));
        Assert.Equal(_bytes, body);
        // 100000 bytes at 200000 per second should take 0.5 s; 0.4 leaves room for timing
        // differences. There is no upper limit, so a slow machine does not fail the test.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.4), $"100000 bytes at 200000 B/s took only {clock.Elapsed.TotalSeconds:0.00} s");
    }

    [Fact]
    public async Task Faults_can_be_set_and_cleared_through_the_control_endpoint()
    {
        // The value has the form path=status and is escaped as a whole, since it holds slashes and
        // an equals sign of its own.
        using (var set = await _http.PostAsync(new Uri(_base, ContentServer.ControlPath + "?fail=" + Uri.EscapeDataString("/" + FilePath + "=404")), null))
            Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        using (var failed = await _http.GetAsync(new Uri(_base, FilePath)))
            Assert.Equal(HttpStatusCode.NotFound, failed.StatusCode);
        // A drop needs a byte count, and a definition without one is refused with 400.
        using (var bad = await _http.PostAsync(new Uri(_base, ContentServer.ControlPath + "?drop=nonumber"), null))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        using (var clear = await _http.PostAsync(new Uri(_base, ContentServer.ControlPath + "?clear=1"), null))
            Assert.Equal(HttpStatusCode.NoContent, clear.StatusCode);
        // Getting the whole file proves that the clear removed the 404 set at the start.
        Assert.Equal(_bytes, await _http.GetByteArrayAsync(new Uri(_base, FilePath)));
    }

    [Fact]
    public async Task Only_reading_methods_are_served()
    {
        // The file exists, so the 405 is due to the method alone.
        using var response = await _http.PostAsync(new Uri(_base, FilePath), new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // A recursive delete removes symbolic links without following them. The file beside the
        // root is not covered and is deleted separately.
        Directory.Delete(_root, true);
        File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-secret.txt"));
    }
}
