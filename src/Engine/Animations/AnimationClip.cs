using System.Numerics;

namespace Quenmoor.Engine.Animations;

/// <summary>The curves a clip holds for one node: its local position, rotation and scale, any of them absent.</summary>
public sealed class NodeCurves
{
    internal NodeCurves(string path) => Path = path;

    /// <summary>Where the node is below the animated object ("" for the object itself, "Hips/Leg.L" below it).</summary>
    public string Path { get; }

    public KeyCurve<Vector3>? Position { get; internal set; }

    public KeyCurve<Quaternion>? Rotation { get; internal set; }

    public KeyCurve<Vector3>? Scale { get; internal set; }

    public Vector3? SamplePosition(float time) => Position is { Count: > 0 } c ? c.Sample(time, Vector3.Lerp, CurveMath.Hermite) : null;

    public Quaternion? SampleRotation(float time) => Rotation is { Count: > 0 } c ? c.Sample(time, Quaternion.Slerp, CurveMath.Hermite) : null;

    public Vector3? SampleScale(float time) => Scale is { Count: > 0 } c ? c.Sample(time, Vector3.Lerp, CurveMath.Hermite) : null;
}

/// <summary>
/// Keyframes of the local position, rotation and scale of an object and of nodes below it, named by their path;
/// each curve is sampled linearly between its keys (rotations spherically), by steps or by a spline, and is held
/// before the first key and after the last.
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, NodeCurves> _curves = new(StringComparer.Ordinal);
    private readonly List<NodeCurves> _ordered = [];

    public string Name { get; set; } = string.Empty;

    /// <summary>Whether a state playing the clip starts over at its end rather than stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>The time of the last key of any curve.</summary>
    public float Length { get; private set; }

    /// <summary>Every node the clip moves, in the order their curves were added.</summary>
    public IReadOnlyList<NodeCurves> Curves => _ordered;

    public void SetPositionKey(float time, Vector3 position) => SetPositionKey(string.Empty, time, position);

    public void SetRotationKey(float time, Quaternion rotation) => SetRotationKey(string.Empty, time, rotation);

    public void SetScaleKey(float time, Vector3 scale) => SetScaleKey(string.Empty, time, scale);

    public void SetPositionKey(string path, float time, Vector3 position) => Key(time, Of(path).Position ??= new(), position);

    public void SetRotationKey(string path, float time, Quaternion rotation) => Key(time, Of(path).Rotation ??= new(), Quaternion.Normalize(rotation));

    public void SetScaleKey(string path, float time, Vector3 scale) => Key(time, Of(path).Scale ??= new(), scale);

    /// <summary>Replaces a node's position curve with the given keys (three values per key for a spline).</summary>
    public void SetPositionCurve(string path, CurveInterpolation interpolation, float[] times, Vector3[] values) =>
        Whole(times, values.Length, interpolation, Of(path).Position = new(), values);

    public void SetRotationCurve(string path, CurveInterpolation interpolation, float[] times, Quaternion[] values) =>
        Whole(times, values.Length, interpolation, Of(path).Rotation = new(), values);

    public void SetScaleCurve(string path, CurveInterpolation interpolation, float[] times, Vector3[] values) =>
        Whole(times, values.Length, interpolation, Of(path).Scale = new(), values);

    /// <summary>The curves of the node at <paramref name="path"/>, or null.</summary>
    public NodeCurves? GetCurves(string path) => _curves.GetValueOrDefault(path);

    public Vector3? SamplePosition(float time) => GetCurves(string.Empty)?.SamplePosition(time);

    public Quaternion? SampleRotation(float time) => GetCurves(string.Empty)?.SampleRotation(time);

    public Vector3? SampleScale(float time) => GetCurves(string.Empty)?.SampleScale(time);

    private NodeCurves Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_curves.TryGetValue(path, out NodeCurves? c))
        {
            _curves[path] = c = new NodeCurves(path);
            _ordered.Add(c);
        }
        return c;
    }

    private void Key<T>(float time, KeyCurve<T> curve, T value) where T : struct
    {
        CheckTime(time);
        curve.Set(time, value);
        Length = MathF.Max(Length, time);
    }

    private void Whole<T>(float[] times, int valueCount, CurveInterpolation interpolation, KeyCurve<T> curve, T[] values) where T : struct
    {
        if (times.Length == 0) throw new ArgumentException($"a curve of clip \"{Name}\" needs at least one key", nameof(times));
        for (int i = 0; i < times.Length; i++)
        {
            CheckTime(times[i]);
            if (i > 0 && times[i] < times[i - 1]) throw new ArgumentException($"the key times of clip \"{Name}\" are out of order at {times[i]}", nameof(times));
        }
        int perKey = interpolation == CurveInterpolation.CubicSpline ? 3 : 1;
        if (valueCount != times.Length * perKey) throw new ArgumentException($"a curve of clip \"{Name}\" has {valueCount} values for {times.Length} keys", nameof(values));
        curve.SetAll(interpolation, times, values);
        Length = MathF.Max(Length, times[^1]);
    }

    private void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, $"a key of clip \"{Name}\" needs a time of 0 seconds or more");
    }
}
