/*
 * Turns sample counts, keyed by stacks such as "root;caller;leaf", into text for flame-graph
 * viewers. Folded writes the counts as they are, while Speedscope splits the stacks into a shared
 * frame table and converts counts to milliseconds with the sampling interval. Both work only on
 * their arguments and return a string, leaving the writing of files to the caller.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quenmoor.Lua.Debugging;

/// <summary>The two files flame-graph viewers open: folded stacks and speedscope's JSON.</summary>
public static class ProfileFormats
{
    /// <summary>One line per stack: "root;caller;leaf count", heaviest first.</summary>
    public static string Folded(IReadOnlyDictionary<string, long> stacks)
    {
        var text = new StringBuilder();
        // Ties are broken by ordinal name, so equal counts come out in the same order each time.
        foreach (var (stack, samples) in stacks.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
            text.Append(stack).Append(' ').Append(samples.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>A sampled speedscope profile: each stack once, weighted by its time in milliseconds.</summary>
    public static string Speedscope(IReadOnlyDictionary<string, long> stacks, int intervalMicroseconds, string name)
    {
        var frames = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var samples = new List<int[]>();
        var weights = new List<double>();
        // Dividing by 1000.0 keeps fractions: an interval of 250 microseconds gives 0.25 ms, and 8
        // samples then weigh 2 ms.
        double perSample = intervalMicroseconds / 1000.0;
        foreach (var (stack, count) in stacks.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal))
        {
            // Frames are numbered as first met: "a;b" then "a;c" gives frames a, b, c and samples
            // [0,1] and [0,2]. ToArray runs the lambda at once, so the frame table is complete
            // before it is written.
            samples.Add(stack.Split(';').Select(frame =>
            {
                if (!index.TryGetValue(frame, out int i))
                {
                    i = frames.Count;
                    frames.Add(frame);
                    index[frame] = i;
                }
                return i;
            }).ToArray());
            weights.Add(count * perSample);
        }
        using var memory = new MemoryStream();
        // The writer buffers, and disposing it flushes into the stream, so this block must end
        // before memory is read.
        using (var json = new Utf8JsonWriter(memory))
        {
            json.WriteStartObject();
            json.WriteString("$schema", "https://www.speedscope.app/file-format-schema.json");
            json.WriteString("name", name);
            json.WriteString("exporter", "quenmoor");
            json.WriteNumber("activeProfileIndex", 0);
            json.WriteStartObject("shared");
            json.WriteStartArray("frames");
            foreach (string frame in frames)
            {
                json.WriteStartObject();
                json.WriteString("name", frame);
                // The last colon parts file from function: "Logic/A.lua:run" gives the file
                // "Logic/A.lua". A frame with no colon, or only a leading one, gets no file.
                int colon = frame.LastIndexOf(':');
                if (colon > 0) json.WriteString("file", frame[..colon]);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteStartArray("profiles");
            json.WriteStartObject();
            json.WriteString("type", "sampled");
            json.WriteString("name", "Lua");
            json.WriteString("unit", "milliseconds");
            json.WriteNumber("startValue", 0);
            json.WriteNumber("endValue", weights.Sum());
            json.WriteStartArray("samples");
            foreach (int[] sample in samples)
            {
                json.WriteStartArray();
                foreach (int i in sample) json.WriteNumberValue(i);
                json.WriteEndArray();
            }
            json.WriteEndArray();
            // Weights pair with samples by position, so both lists must keep the same length and
            // order.
            json.WriteStartArray("weights");
            foreach (double weight in weights) json.WriteNumberValue(weight);
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(memory.ToArray());
    }
}
