/*
 * Turns the command line into a set of local servers, runs them until a stop signal, and shuts
 * them down. Parsing finishes before anything is started, so a bad option exits with 2 and no port
 * opened; fault rules go straight into the content server object, which is why it exists before
 * the parse. Servers then start in the order content, game, web, ad, and Main waits on one
 * cancellation token. A start that fails with an I/O or socket error exits with 1, a normal stop
 * with 0.
 */
using System.Globalization;

namespace Quenmoor.DevServer;

/// <summary>quenmoor-devserver: the local content server, game server, game web service and ad service.</summary>
public static class Program
{
    private const string Usage = "usage: quenmoor-devserver --root DIR [--port N (0 = any free port, default 8080)] [--fail PATH=STATUS] [--drop PATH=BYTES] [--slow PATH=BYTES_PER_SEC] [--endless|--overlong|--short|--corrupt|--gzip-bomb|--stall|--hang|--partial PATH=BYTES] [--game-port N] [--web-port N] [--ad-port N] [--ad-unit ID=fill|nofill[,seconds=N][,status=CODE][,delay=MS][,verify=ok|fail][,playback=ok|fail][,title=TEXT][,waterfall=NET+NET]]";

    public static async Task<int> Main(string[] args)
    {
        string? root = null;
        int port = 8080;
        // Null means the server was not asked for; 0 is a real request, for any free port.
        int? gamePort = null, webPort = null, adPort = null;
        // A copy, so that --ad-unit edits leave the shared samples alone.
        var adUnits = new List<AdUnit>(AdService.SampleUnits);
        var server = new ContentServer();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string name = args[i];
                if (name is "-h" or "--help")
                {
                    Console.WriteLine(Usage);
                    return 0;
                }
                // Every option but help needs a value, so a trailing "--root" is also reported as
                // unexpected.
                if (!name.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) throw new ArgumentException($"unexpected argument \"{name}\"");
                string value = args[++i];
                switch (name)
                {
                    case "--root":
                        root = value;
                        break;
                    case "--port":
                        // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and
                        // only the upper bound needs a test.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                            throw new ArgumentException($"--port must be 0 to 65535, got \"{value}\"");
                        break;
                    case "--game-port" or "--web-port" or "--ad-port":
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
                            throw new ArgumentException($"{name} must be 0 to 65535, got \"{value}\"");
                        if (name == "--game-port") gamePort = p;
                        else if (name == "--web-port") webPort = p;
                        else adPort = p;
                        break;
                    case "--ad-unit":
                        AdUnit unit = AdUnit.Parse(value);
                        // The last definition of an ID wins, over a sample unit too.
                        adUnits.RemoveAll(u => u.Id == unit.Id);
                        adUnits.Add(unit);
                        break;
                    case "--fail" or "--drop" or "--slow" or "--endless" or "--overlong" or "--short" or "--corrupt" or "--gzip-bomb" or "--stall" or "--hang" or "--partial":
                        // "--fail a.txt=404" becomes Apply("fail", "a.txt=404"). A status such as
                        // 700 throws ArgumentOutOfRangeException, an ArgumentException, so it ends
                        // in the usage message below.
                        server.Faults.Apply(name[2..], value);
                        break;
                    default:
                        throw new ArgumentException($"unknown option {name}");
                }
            }
            if (root is null && gamePort is null && webPort is null && adPort is null) throw new ArgumentException("--root, --game-port, --web-port or --ad-port is required");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("quenmoor-devserver: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        GameServer? game = null;
        WebService? web = null;
        AdService? ads = null;
        try
        {
            if (root is not null)
            {
                Uri address = await server.StartAsync(root, port);
                Console.WriteLine($"listening on {address}");
            }
            if (gamePort is { } g)
            {
                game = GameServer.Start(g);
                Console.WriteLine($"game server on 127.0.0.1:{game.Port}");
            }
            if (webPort is { } w)
            {
                // Needs the game server already started: with --game-port 0 its real port is known
                // only after binding. 0 is passed when there is none.
                web = await WebService.StartAsync(w, game?.Port ?? 0);
                Console.WriteLine($"web service on {web.BaseUrl}");
            }
            if (adPort is { } a)
            {
                ads = await AdService.StartAsync(a, adUnits);
                Console.WriteLine($"ad service on {ads.BaseUrl}");
            }
            // Cancellation is the normal way out of this endless wait. SignalToken serves only
            // when the game server runs alone.
            try
            {
                // The hosts turn SIGTERM and Ctrl+C into their stopping signal.
                await Task.Delay(Timeout.Infinite, root is not null ? server.Stopping : web?.Stopping ?? ads?.Stopping ?? SignalToken());
            }
            catch (OperationCanceledException)
            {
            }
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("quenmoor-devserver: " + e.Message);
            return 1;
        }
        finally
        {
            // Runs after a failed start too, so null marks what never started. StopAsync is called
            // even without --root.
            if (ads is not null) await ads.DisposeAsync();
            if (web is not null) await web.DisposeAsync();
            if (game is not null) await game.DisposeAsync();
            await server.StopAsync();
        }
        return 0;
    }

    private static CancellationToken SignalToken()
    {
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps Ctrl+C from killing the process, so Main can reach its cleanup.
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        return stop.Token;
    }
}
