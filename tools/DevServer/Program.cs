namespace Quenmoor.DevServer;

public static class Program
{
    /// <summary>--game-port N starts the game server, --web-port N the web service (0 picks a free port).</summary>
    public static async Task<int> Main(string[] args)
    {
        int? gamePort = PortFlag(args, "--game-port");
        int? webPort = PortFlag(args, "--web-port");
        if (gamePort is null && webPort is null)
        {
            Console.Error.WriteLine("usage: quenmoor-devserver [--game-port N] [--web-port N]");
            return 2;
        }
        GameServer? game = gamePort is { } g ? GameServer.Start(g) : null;
        WebService? web = webPort is { } w ? await WebService.StartAsync(w, game?.Port ?? 0) : null;
        if (game is not null) Console.WriteLine($"game server on 127.0.0.1:{game.Port}");
        if (web is not null) Console.WriteLine($"web service on {web.BaseUrl}");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        await stop.Task;
        if (web is not null) await web.DisposeAsync();
        if (game is not null) await game.DisposeAsync();
        return 0;
    }

    private static int? PortFlag(string[] args, string flag)
    {
        int at = Array.IndexOf(args, flag);
        if (at < 0) return null;
        if (at + 1 >= args.Length || !int.TryParse(args[at + 1], out int port) || port is < 0 or > 65535)
            throw new ArgumentException($"{flag} needs a port number from 0 to 65535");
        return port;
    }
}
