/*
 * Tests WebRequest against a small loopback HTTP server, local files and packaged content, with no
 * outside network. The constructor points the packaged content folder at a temporary directory
 * holding one known file, and Dispose removes it. Most tests go through Fetch, which sends the
 * request and steps frames until it is done; the others send by hand in order to act while it is
 * pending. Results are then compared by kind, status code, text and error.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quenmoor.Engine.Net;
using WebRequest = Quenmoor.Engine.Net.WebRequest;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Scene;
using Quenmoor.Testing;

namespace Quenmoor.Engine.Tests;

public class WebRequestTests : EngineFixture
{
    private readonly string _packaged = Directory.CreateTempSubdirectory("quenmoor-pkg-").FullName;

    public WebRequestTests()
    {
        PlatformFacts.PackagedContentFolder = _packaged;
        Directory.CreateDirectory(Path.Combine(_packaged, "lua"));
        // The line break is a carriage return and line feed on purpose of the comparison below:
        // tests expect both back, so the text must not be normalised on the way.
        File.WriteAllText(Path.Combine(_packaged, "version.bytes"), "lua/a.bundle|abc|3\r\n");
    }

    /// <summary>A one-route HTTP/1.1 server on 127.0.0.1: "/ok" answers 200 with a body, anything else 404.</summary>
    private static (TcpListener Listener, Task Serving) Serve(int requests)
    {
        // Port 0 lets the system choose a free port, which tests read back from LocalEndpoint.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Task serving = Task.Run(async () =>
        {
            // Connections are served one after another, and the task completes after the given
            // number; a test that asks for more gets no answer.
            for (int i = 0; i < requests; i++)
            {
                using TcpClient client = await listener.AcceptTcpClientAsync();
                NetworkStream stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                string requestLine = await reader.ReadLineAsync() ?? string.Empty;
                // Skips the request headers up to the blank line that ends them; a null at the end
                // of the stream stops the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                {
                }
                bool ok = requestLine.Split(' ')[1] == "/ok";
                byte[] body = Encoding.UTF8.GetBytes(ok ? "你好 quenmoor" : "missing");
                string head = ok ? "HTTP/1.1 200 OK" : "HTTP/1.1 404 Not Found";
                // The length counts bytes, not characters: "你好 quenmoor" has 11 characters but 15
                // bytes in UTF-8, and a shorter value would cut the text off.
                byte[] header = Encoding.ASCII.GetBytes($"{head}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(header);
                await stream.WriteAsync(body);
            }
        });
        return (listener, serving);
    }

    private WebRequest Fetch(string url)
    {
        WebRequest request = WebRequest.Get(url);
        request.Send();
        // The request finishes only while frames are being stepped, so waiting without stepping
        // could hang.
        StepUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public async Task Http_200_gives_bytes_and_utf8_text()
    {
        var (listener, serving) = Serve(1);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        WebRequest r = Fetch($"http://127.0.0.1:{port}/ok");
        listener.Stop();
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("你好 quenmoor", r.Text);
        Assert.Null(r.Error);
        // Awaiting the server task brings out an exception thrown on its side, and the limit keeps
        // a stuck server from hanging the run.
        await serving.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Http_404_is_a_protocol_error_with_the_status_line()
    {
        var (listener, _) = Serve(1);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        WebRequest r = Fetch($"http://127.0.0.1:{port}/nothing");
        listener.Stop();
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        // An error status still delivers the body that came with it.
        Assert.Equal("missing", r.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The listener was opened only to obtain a port number; once it is stopped, nothing
        // answers there and the connection is refused.
        listener.Stop();
        WebRequest r = Fetch($"http://127.0.0.1:{port}/ok");
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", r.Error);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("path")]
    [InlineData("jar")]
    public void Local_and_packaged_urls_read_the_file(string form)
    {
        string file = Path.Combine(_packaged, "version.bytes");
        // Three spellings lead to the same file. For the jar form the part after "!/assets/" is
        // looked up in the packaged content folder, so the package named in the URL need not
        // exist.
        string url = form switch
        {
            "file" => new Uri(file).AbsoluteUri,
            "path" => file,
            _ => "jar:file:///data/app/base.apk!/assets/version.bytes",
        };
        WebRequest r = Fetch(url);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("lua/a.bundle|abc|3\r\n", r.Text);
    }

    [Theory]
    [InlineData("jar:file:///data/app/base.apk!/assets/../../etc/passwd")]
    [InlineData("jar:file:///data/app/base.apk!/assets/missing.bytes")]
    [InlineData("relative/path.txt")]
    public void Bad_local_urls_fail_without_reading_outside_files(string url)
    {
        // The cases are a path that climbs out with "..", a packaged file that is not there and a
        // relative path. Each has to end as a connection error with no bytes and a message, not as
        // an exception.
        WebRequest r = Fetch(url);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Empty(r.Bytes);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void Text_read_before_the_end_does_not_hide_the_body()
    {
        WebRequest request = WebRequest.Get(Path.Combine(_packaged, "version.bytes"));
        request.Send();
        // No frame has been stepped since Send, so the text is still empty. That early empty
        // result must not be remembered, or the second read would miss the body.
        Assert.Equal(string.Empty, request.Text);
        StepUntil(() => request.IsDone);
        Assert.Equal("lua/a.bundle|abc|3\r\n", request.Text);
    }

    [Theory]
    [InlineData("abort", "Request aborted")]
    [InlineData("timeout", "Request timeout")]
    public void An_unanswered_request_ends_by_abort_or_timeout_with_its_own_error(string how, string error)
    {
        // The listener accepts no connection in code, so no response is ever sent and only an
        // abort or the timeout can end the request.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The manual clock is in place before the request exists, so its timeout runs on that
            // clock.
            ManualClock clock = UseManualClock();
            WebRequest request = WebRequest.Get($"http://127.0.0.1:{port}/ok");
            // One second is reached by the Advance below without real waiting, while 30 seconds
            // keeps the timeout out of the abort case.
            request.TimeoutSeconds = how == "timeout" ? 1 : 30;
            request.Send();
            if (how == "abort") request.Abort();
            else clock.Advance(TimeSpan.FromSeconds(1));
            StepUntil(() => request.IsDone);
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal(error, request.Error);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_task_can_yield_the_request_and_completes_on_the_main_thread()
    {
        var runner = new SceneObject("runner").AddComponent<TaskTests.Runner>();
        int? completedOn = null;
        string? text = null;
        int mainThread = Environment.CurrentManagedThreadId;
        WebRequest request = WebRequest.Get(Path.Combine(_packaged, "version.bytes"));
        // The handler is attached after Send and still runs, because completion is delivered while
        // the test thread steps frames.
        request.Send().Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        runner.StartTask(Load());
        StepUntil(() => text is not null);
        Assert.Equal(mainThread, completedOn);
        Assert.StartsWith("lua/", text);

        IEnumerator Load()
        {
            // Yielding the request itself suspends the task until the request is done, so Text is
            // complete on the next line.
            yield return request;
            text = request.Text;
        }
    }

    public override void Dispose()
    {
        // The host is torn down before its content folder is deleted, so the engine is finished
        // with the files by then.
        base.Dispose();
        Directory.Delete(_packaged, true);
    }
}
