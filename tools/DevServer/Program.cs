using System.Globalization;

namespace Quenmoor.DevServer;

/// <summary>quenmoor-devserver: the local content server.</summary>
public static class Program
{
    private const string Usage = "usage: quenmoor-devserver --root DIR [--port N (0 = any free port, default 8080)] [--fail PATH=STATUS] [--drop PATH=BYTES] [--slow PATH=BYTES_PER_SEC]";

    public static async Task<int> Main(string[] args)
    {
        string? root = null;
        int port = 8080;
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
                if (!name.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) throw new ArgumentException($"unexpected argument \"{name}\"");
                string value = args[++i];
                switch (name)
                {
                    case "--root":
                        root = value;
                        break;
                    case "--port":
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                            throw new ArgumentException($"--port must be 0 to 65535, got \"{value}\"");
                        break;
                    case "--fail" or "--drop" or "--slow":
                        server.Faults.Apply(name[2..], value);
                        break;
                    default:
                        throw new ArgumentException($"unknown option {name}");
                }
            }
            if (root is null) throw new ArgumentException("--root is required");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("quenmoor-devserver: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        try
        {
            Uri address = await server.StartAsync(root, port);
            Console.WriteLine($"listening on {address}");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("quenmoor-devserver: " + e.Message);
            return 1;
        }
        finally
        {
            await server.StopAsync();
        }
        return 0;
    }
}
