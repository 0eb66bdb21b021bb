namespace Quenmoor.Bench;

public static class Program
{
    private static readonly Dictionary<string, Action<bool>> s_topics = new(StringComparer.Ordinal)
    {
        ["engine"] = EngineBench.Run,
        ["pipeline"] = quick => PipelineBench.Run(quick),
    };

    public static int Main(string[] args)
    {
        string? topic = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        bool quick = args.Contains("--quick");
        if (topic is null || !s_topics.TryGetValue(topic, out Action<bool>? run))
        {
            Console.Error.WriteLine($"usage: ./bench.sh TOPIC [--quick]; topics: {string.Join(", ", s_topics.Keys)}");
            return 2;
        }
        Console.Error.WriteLine($"bench {topic}{(quick ? " (quick)" : string.Empty)}");
        run(quick);
        BenchReport.Print();
        return 0;
    }
}
