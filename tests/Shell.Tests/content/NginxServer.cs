/*
 * The constructor writes a configuration into the prefix folder, starts nginx on a free loopback
 * port and returns only once a connection succeeds, so Address is usable as soon as the object
 * exists. It tries up to five ports and throws with the error log if none works. Requests reads
 * back nginx's own access log, and Dispose ends the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>Debian's nginx serving a folder on 127.0.0.1, run as this test's own process with everything in a temp prefix.</summary>
public sealed partial class NginxServer : IDisposable
{
    private readonly string _prefix;
    private Process? _process;

    public NginxServer(string root, string prefix)
    {
        _prefix = prefix;
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        for (int attempt = 0; attempt < 5 && _process is null; attempt++)
        {
            // The port is released before nginx binds it, so another program can take it in
            // between; a new attempt picks a new port.
            int port = FreePort();
            // With two dollar signs only doubled braces are filled in, so nginx's own single
            // braces stay literal. "daemon off" keeps nginx in the foreground, so the started
            // process is the server itself and can be watched and killed.
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
                daemon off;
                worker_processes 1;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/logs/error.log;
                events { worker_connections 64; }
                http {
                    access_log {{prefix}}/logs/access.log;
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                    default_type application/octet-stream;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                        location / { }
                    }
                }
                """);
            var process = Process.Start(new ProcessStartInfo("nginx")
            {
                ArgumentList = { "-p", prefix, "-e", Path.Combine(prefix, "logs", "error.log"), "-c", Path.Combine(prefix, "nginx.conf") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            if (WaitForPort(port, process))
            {
                _process = process;
                Address = new Uri($"http://127.0.0.1:{port}/");
            }
            else if (!process.HasExited)
            {
                // The worker is a child process of the master, so the whole tree is killed.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        if (_process is null) throw new InvalidOperationException("nginx did not start: " + ReadOrEmpty(Path.Combine(prefix, "logs", "error.log")));
    }

    public Uri Address { get; private set; } = null!;

    /// <summary>"GET /path?query STATUS" per logged request, in order.</summary>
    public List<string> Requests() =>
        ReadOrEmpty(Path.Combine(_prefix, "logs", "access.log")).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => AccessLine().Match(l)).Where(m => m.Success).Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value} {m.Groups[3].Value}").ToList();

    /// <summary>
    /// A line containing "GET /a.txt?v=1 HTTP/1.1" 200 yields GET, /a.txt?v=1 and 200. Lines with
    /// other methods do not match and are dropped by Requests.
    /// </summary>
    [GeneratedRegex("\"(GET|HEAD) (\\S+) [^\"]*\" (\\d{3})")]
    private static partial Regex AccessLine();

    private static string ReadOrEmpty(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            // A missing file or folder also raises an IOException, so a log that nginx never
            // created reads as empty.
            return string.Empty;
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system to choose an unused port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static bool WaitForPort(int port, Process process)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each attempt, so an nginx that quits at once, for instance on a taken
            // port, does not cost the full ten seconds.
            if (process.HasExited) return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    public void Dispose()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        _process?.Dispose();
    }
}
