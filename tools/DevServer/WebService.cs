/*
 * Runs a small HTTP server on the loopback address inside the calling process. StartAsync builds
 * the host, lets Map register the routes, starts listening and only then wraps the app, so an
 * instance exists only after a successful start. The handlers keep no state between requests: a
 * login token is made and returned but not stored. Whoever starts the service owns it and ends it
 * through DisposeAsync.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quenmoor.DevServer;

/// <summary>
/// The local game web service on 127.0.0.1: form posts only.
/// "/login" (fields user, password) answers JSON with a session token and the game server's address;
/// "/echo" answers the raw body, with the request's content type in "X-Request-Content-Type";
/// "/status/CODE" answers that status; "/slow?ms=N" answers after N milliseconds; "/endless" answers a body that never
/// ends, and "/huge?bytes=N" announces N bytes and sends them.
/// </summary>
public sealed class WebService : IAsyncDisposable
{
    /// <summary>
    /// Longer waits asked of "/slow" are cut to this, not refused.
    /// </summary>
    public const int MaxSlowMs = 120_000;

    private readonly WebApplication _app;

    private WebService(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT/"</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Taken from the bound address, so it is the real port even when StartAsync was given 0.
    /// </summary>
    public int Port => new Uri(BaseUrl).Port;

    /// <summary>Signalled when the host stops (SIGTERM, Ctrl+C).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>
    /// Port 0 lets the system pick a free port. The gamePort is not opened here; "/login" merely
    /// reports it.
    /// </summary>
    public static async Task<WebService> StartAsync(int port = 0, int gamePort = 0)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        WebApplication app = builder.Build();
        Map(app, gamePort);
        await app.StartAsync().ConfigureAwait(false);
        // Must follow StartAsync: with port 0 the real number is known only once the server has
        // bound.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new WebService(app, address.TrimEnd('/') + "/");
    }

    private static void Map(WebApplication app, int gamePort)
    {
        app.MapPost("/login", async (HttpContext context) =>
        {
            IFormCollection form = await ReadForm(context).ConfigureAwait(false);
            string user = form["user"].ToString();
            // A missing field reads as an empty string, so a body that is no form, an absent field
            // and an empty one all get 401.
            if (user.Length == 0 || form["password"].ToString().Length == 0)
                return Results.Json(new { ok = false, error = "user and password are required" }, statusCode: StatusCodes.Status401Unauthorized);
            return Results.Json(new
            {
                ok = true,
                user,
                token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)),
                gameHost = "127.0.0.1",
                gamePort,
            });
        });
        app.MapPost("/echo", async (HttpContext context) =>
        {
            // The body is decoded as text, UTF-8 unless a byte order mark says otherwise, and sent
            // back as UTF-8.
            using var reader = new StreamReader(context.Request.Body);
            string body = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
            context.Response.Headers["X-Request-Content-Type"] = context.Request.ContentType ?? string.Empty;
            return Results.Text(body, "text/plain; charset=utf-8");
        });
        // A code that is no integer does not match the route; 99 or 600 matches and gets 400. A
        // 304 may carry no body, so it goes out bare.
        app.MapPost("/status/{code:int}", (int code) =>
            code is < 100 or > 599 ? Results.BadRequest("status must be 100 to 599")
            : code == StatusCodes.Status304NotModified ? Results.StatusCode(code)
            : Results.Text($"status {code}", "text/plain; charset=utf-8", null, code));
        app.MapPost("/endless", (HttpContext context) => Flood(context, long.MaxValue));
        app.MapPost("/huge", (HttpContext context) =>
        {
            // A missing, malformed or negative count becomes 1L << 30, or 1,073,741,824 bytes; 0
            // is accepted and gives an empty body.
            long bytes = long.TryParse(context.Request.Query["bytes"], out long b) && b >= 0 ? b : 1L << 30;
            // Set before the first write, because headers can't change once the body has begun.
            context.Response.ContentLength = bytes;
            return Flood(context, bytes);
        });
        app.MapPost("/slow", async (HttpContext context) =>
        {
            // Unparsable input waits 5000 ms; -5 becomes 0 and 999999 becomes 120000.
            int ms = int.TryParse(context.Request.Query["ms"], out int v) ? Math.Clamp(v, 0, MaxSlowMs) : 5000;
            try
            {
                await Task.Delay(ms, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Results.Empty;
            }
            return Results.Text("slow", "text/plain; charset=utf-8");
        });
    }

    /// <summary>
    /// Reuses one block for the whole body, so memory stays flat whatever the size.
    /// </summary>
    private static async Task Flood(HttpContext context, long bytes)
    {
        byte[] block = new byte[64 * 1024];
        Array.Fill(block, (byte)'{');
        long sent = 0;
        // A client that hangs up surfaces as cancellation or an IOException; either simply ends
        // the response.
        try
        {
            while (sent < bytes)
            {
                // The last block may be short: 100,000 bytes go out as 65,536 and then 34,464.
                int n = (int)Math.Min(block.Length, bytes - sent);
                await context.Response.Body.WriteAsync(block.AsMemory(0, n), context.RequestAborted).ConfigureAwait(false);
                sent += n;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>
    /// ReadFormAsync throws on other content types, so those yield an empty form instead.
    /// </summary>
    private static async Task<IFormCollection> ReadForm(HttpContext context) =>
        context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false) : FormCollection.Empty;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
