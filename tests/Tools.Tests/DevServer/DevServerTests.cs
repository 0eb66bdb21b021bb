using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quenmoor.DevServer;

namespace Quenmoor.Tools.Tests;

public class DevServerTests : IAsyncLifetime
{
    private const string FilePath = "public/resource/0.8.9/StandaloneWindows/assets_dir/common";

    private readonly string m_Root = Directory.CreateTempSubdirectory("quenmoor-serve-").FullName;
    private readonly ContentServer m_Server = new();
    private readonly List<string> m_Requests = new();
    private readonly HttpClient m_Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly byte[] m_Bytes = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    private Uri m_Base = null!;

    public async Task InitializeAsync()
    {
        string file = Path.Combine(m_Root, FilePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, m_Bytes);
        File.WriteAllText(Path.Combine(m_Root, "public/resource/0.8.9/StandaloneWindows/version.bytes"), "a|b|1\r\n");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(m_Root)!, Path.GetFileName(m_Root) + "-secret.txt"), "secret");
        m_Server.RequestLog = line =>
        {
            lock (m_Requests) m_Requests.Add(line);
        };
        m_Base = await m_Server.StartAsync(m_Root, 0);
    }

    [Fact]
    public async Task Serves_published_files_ignoring_the_stamp_as_octet_streams()
    {
        Assert.Equal(IPAddress.Loopback.ToString(), m_Base.Host);
        Assert.NotEqual(0, m_Base.Port);
        using HttpResponseMessage response = await m_Http.GetAsync(new Uri(m_Base, FilePath + "?v=20240705030709"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(m_Bytes, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("a|b|1\r\n", await m_Http.GetStringAsync(new Uri(m_Base, "public/resource/0.8.9/StandaloneWindows/version.bytes?v=123")));
        lock (m_Requests) Assert.Contains(m_Requests, l => l.StartsWith("GET /" + FilePath + "?v=20240705030709 200 100000"));
    }

    [Theory]
    [InlineData("public/resource/0.8.9/StandaloneWindows/missing")]
    [InlineData("public/resource/0.8.9/StandaloneWindows/")]
    [InlineData("public/")]
    public async Task Missing_files_and_folders_are_404(string path)
    {
        using HttpResponseMessage response = await m_Http.GetAsync(new Uri(m_Base, path));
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
        string target = prefix + Path.GetFileName(m_Root) + "-secret.txt";
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, m_Base.Port).WaitAsync(TimeSpan.FromSeconds(10));
        NetworkStream stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        string reply = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.DoesNotContain("secret", reply);
        Assert.Matches("^HTTP/1.1 (400|404)", reply);
    }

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
            if (kind == "file") File.CreateSymbolicLink(Path.Combine(m_Root, "public/key.txt"), Path.Combine(outside, "key.txt"));
            else Directory.CreateSymbolicLink(Path.Combine(m_Root, "public/linked"), outside);
            using HttpResponseMessage response = await m_Http.GetAsync(new Uri(m_Base, request));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_root_is_served()
    {
        Directory.CreateSymbolicLink(Path.Combine(m_Root, "public/current"), Path.Combine(m_Root, "public/resource/0.8.9"));
        Assert.Equal(m_Bytes, await m_Http.GetByteArrayAsync(new Uri(m_Base, "public/current/StandaloneWindows/assets_dir/common")));
    }

    [Fact]
    public async Task A_failing_path_answers_its_status()
    {
        m_Server.Faults.Fail("/" + FilePath, 503);
        using HttpResponseMessage response = await m_Http.GetAsync(new Uri(m_Base, FilePath + "?v=1"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }

    [Fact]
    public async Task A_dropped_path_cuts_the_connection_after_the_given_bytes()
    {
        m_Server.Faults.Drop(FilePath, 30_000);
        using HttpResponseMessage response = await m_Http.GetAsync(new Uri(m_Base, FilePath), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(100_000, response.Content.Headers.ContentLength);
        Stream body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(30_000, received.Length);
        Assert.Equal(m_Bytes[..30_000], received.ToArray());
    }

    [Fact]
    public async Task A_slow_path_is_sent_no_faster_than_its_rate()
    {
        m_Server.Faults.Slow(FilePath, 200_000);
        var clock = Stopwatch.StartNew();
        byte[] body = await m_Http.GetByteArrayAsync(new Uri(m_Base, FilePath));
        Assert.Equal(m_Bytes, body);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.4), $"100000 bytes at 200000 B/s took only {clock.Elapsed.TotalSeconds:0.00} s");
    }

    [Fact]
    public async Task Faults_can_be_set_and_cleared_through_the_control_endpoint()
    {
        using (var set = await m_Http.PostAsync(new Uri(m_Base, ContentServer.ControlPath + "?fail=" + Uri.EscapeDataString("/" + FilePath + "=404")), null))
            Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        using (var failed = await m_Http.GetAsync(new Uri(m_Base, FilePath)))
            Assert.Equal(HttpStatusCode.NotFound, failed.StatusCode);
        using (var bad = await m_Http.PostAsync(new Uri(m_Base, ContentServer.ControlPath + "?drop=nonumber"), null))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        using (var clear = await m_Http.PostAsync(new Uri(m_Base, ContentServer.ControlPath + "?clear=1"), null))
            Assert.Equal(HttpStatusCode.NoContent, clear.StatusCode);
        Assert.Equal(m_Bytes, await m_Http.GetByteArrayAsync(new Uri(m_Base, FilePath)));
    }

    [Fact]
    public async Task Only_reading_methods_are_served()
    {
        using var response = await m_Http.PostAsync(new Uri(m_Base, FilePath), new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        await m_Server.DisposeAsync();
        Directory.Delete(m_Root, true);
        File.Delete(Path.Combine(Path.GetDirectoryName(m_Root)!, Path.GetFileName(m_Root) + "-secret.txt"));
    }
}
