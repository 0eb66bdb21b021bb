using System.Numerics;

namespace Quenmoor.Engine.Gestures;

/// <summary>
/// A drawn stroke matched against named templates when the finger lifts. Stroke and templates are each spaced
/// into <see cref="SamplePoints"/> even steps, moved to their centre and scaled to a unit box (keeping their
/// shape), then compared point by point in both drawing directions. The score is 1 for the same shape and falls
/// to 0 as the mean distance reaches half the box's diagonal. Ended with <see cref="MatchedName"/> when the best
/// score reaches <see cref="MinimumScore"/>; Failed otherwise, the best candidate still named with its score.
/// </summary>
public sealed class ImageGestureRecognizer : GestureRecognizer
{
    public const int SamplePoints = 32;

    private readonly List<(string Name, Vector2[] Points)> _templates = [];
    private readonly List<Vector2> _stroke = [];

    public float MinimumScore { get; set; } = 0.8f;

    /// <summary>Fewest points a stroke needs; it must also be longer than the threshold (a tap is no drawing).</summary>
    public int MinimumPoints { get; set; } = 2;

    /// <summary>The template the last stroke came closest to, or empty text when there was none to compare.</summary>
    public string MatchedName { get; private set; } = string.Empty;

    /// <summary>The last stroke's best score, 0 to 1.</summary>
    public float MatchedScore { get; private set; }

    public int TemplateCount => _templates.Count;

    /// <summary>Points of the stroke being drawn (or the last one), in UI points.</summary>
    public int StrokePointCount => _stroke.Count;

    /// <summary>Adds a shape to match by its corners in drawing order as x, y pairs (any units: only the shape counts).</summary>
    public void AddTemplate(string name, params float[] xy)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(xy);
        if (xy.Length < 4 || xy.Length % 2 != 0) throw new ArgumentException($"image gesture template \"{name}\" needs at least two x, y pairs, got {xy.Length} numbers", nameof(xy));
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        if (Length(points) <= 0f) throw new ArgumentException($"image gesture template \"{name}\" has no length", nameof(xy));
        _templates.Add((name, Normalize(points)));
    }

    public void ClearTemplates() => _templates.Clear();

    /// <summary>How well a stroke (x, y pairs) matches the template <paramref name="name"/>, 0 to 1; -1 without such a template.</summary>
    public float Score(string name, params float[] xy)
    {
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[i * 2], xy[i * 2 + 1]);
        if (points.Length < 2 || Length(points) <= 0f) return 0f;
        Vector2[] stroke = Normalize(points);
        foreach ((string n, Vector2[] t) in _templates)
        {
            if (n == name) return Compare(stroke, t);
        }
        return -1f;
    }

    protected override void OnPress()
    {
        _stroke.Clear();
        _stroke.Add(PressPoint);
    }

    protected override void OnHold(Vector2 point, Vector2 moved)
    {
        if (moved == Vector2.Zero) return;
        _stroke.Add(point);
        if (State == GestureRecognizerState.Possible && MovedSincePress > ThresholdUnits) Report(GestureRecognizerState.Began, point, moved);
        else if (InProgress) Report(GestureRecognizerState.Executing, point, moved);
    }

    protected override void OnRelease(Vector2 point)
    {
        if (_stroke[^1] != point) _stroke.Add(point);
        MatchedName = string.Empty;
        MatchedScore = 0f;
        if (_stroke.Count >= MinimumPoints && Length(_stroke.ToArray()) > ThresholdUnits && _templates.Count > 0)
        {
            Vector2[] stroke = Normalize(_stroke.ToArray());
            foreach ((string name, Vector2[] template) in _templates)
            {
                float score = Compare(stroke, template);
                if (score <= MatchedScore) continue;
                MatchedScore = score;
                MatchedName = name;
            }
        }
        // Below the minimum the best candidate and its score stay readable; the gesture fails.
        Report(MatchedScore >= MinimumScore && InProgress ? GestureRecognizerState.Ended : GestureRecognizerState.Failed, point, Vector2.Zero);
    }

    private static float Compare(Vector2[] a, Vector2[] b)
    {
        float forward = 0f, backward = 0f;
        for (int i = 0; i < SamplePoints; i++)
        {
            forward += Vector2.Distance(a[i], b[i]);
            backward += Vector2.Distance(a[i], b[SamplePoints - 1 - i]);
        }
        float mean = MathF.Min(forward, backward) / SamplePoints;
        return MathF.Max(0f, 1f - mean / (0.5f * MathF.Sqrt(2f)));
    }

    private static float Length(Vector2[] points)
    {
        float length = 0f;
        for (int i = 1; i < points.Length; i++) length += Vector2.Distance(points[i - 1], points[i]);
        return length;
    }

    /// <summary>Even steps along the path, centred on their mean, the larger side of their box scaled to 1.</summary>
    private static Vector2[] Normalize(Vector2[] points)
    {
        var result = new Vector2[SamplePoints];
        float step = Length(points) / (SamplePoints - 1), carried = 0f;
        int n = 0;
        result[n++] = points[0];
        Vector2 previous = points[0];
        for (int i = 1; i < points.Length && n < SamplePoints; i++)
        {
            Vector2 next = points[i];
            float segment = Vector2.Distance(previous, next);
            while (carried + segment >= step && n < SamplePoints && segment > 0f)
            {
                float t = (step - carried) / segment;
                previous = Vector2.Lerp(previous, next, t);
                result[n++] = previous;
                segment = Vector2.Distance(previous, next);
                carried = 0f;
            }
            carried += segment;
            previous = next;
        }
        while (n < SamplePoints) result[n++] = points[^1];
        Vector2 centre = Vector2.Zero, min = result[0], max = result[0];
        foreach (Vector2 p in result)
        {
            centre += p;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        centre /= SamplePoints;
        float size = MathF.Max(max.X - min.X, max.Y - min.Y);
        for (int i = 0; i < SamplePoints; i++) result[i] = (result[i] - centre) / size;
        return result;
    }
}
