using System.Numerics;

namespace Quenmoor.Engine.Animations;

public enum CurveInterpolation
{
    /// <summary>Straight between keys (spherically for rotations).</summary>
    Linear,
    /// <summary>Each key's value holds until the next key.</summary>
    Step,
    /// <summary>Hermite spline through the keys with an in- and out-tangent per key.</summary>
    CubicSpline,
}

/// <summary>
/// Keys of one value over time, sampled by <see cref="Interpolation"/> and held before the first key and after the
/// last. For a cubic spline each key stores its in-tangent, value and out-tangent.
/// </summary>
public sealed class KeyCurve<T> where T : struct
{
    private readonly List<float> _times = [];
    private readonly List<T> _values = [];
    private int _last;

    public CurveInterpolation Interpolation { get; private set; }

    public int Count => _times.Count;

    public float LastTime => _times.Count == 0 ? 0f : _times[^1];

    internal KeyCurve(CurveInterpolation interpolation = CurveInterpolation.Linear) => Interpolation = interpolation;

    /// <summary>Puts a key at <paramref name="time"/>, replacing one already there.</summary>
    internal void Set(float time, T value)
    {
        if (Interpolation == CurveInterpolation.CubicSpline) throw new InvalidOperationException("a spline's keys come with their tangents");
        int at = _times.BinarySearch(time);
        if (at >= 0)
        {
            _values[at] = value;
            return;
        }
        _times.Insert(~at, time);
        _values.Insert(~at, value);
    }

    /// <summary>Keys in time order; a spline gives three values per key.</summary>
    internal void SetAll(CurveInterpolation interpolation, ReadOnlySpan<float> times, ReadOnlySpan<T> values)
    {
        Interpolation = interpolation;
        _times.Clear();
        _values.Clear();
        foreach (float t in times) _times.Add(t);
        foreach (T v in values) _values.Add(v);
    }

    internal T Sample(float time, Func<T, T, float, T> lerp, Func<T, T, T, T, float, float, T> hermite)
    {
        int n = _times.Count;
        bool spline = Interpolation == CurveInterpolation.CubicSpline;
        T Value(int i) => spline ? _values[i * 3 + 1] : _values[i];
        if (time <= _times[0] || n == 1) return Value(0);
        if (time >= _times[n - 1]) return Value(n - 1);
        // Playback moves forwards a little each frame: start from the last segment found.
        int next = _last < n && _last > 0 && _times[_last - 1] <= time && _times[_last] >= time ? _last : Search(time);
        _last = next;
        float from = _times[next - 1], span = _times[next] - from;
        float u = span > 0f ? (time - from) / span : 1f;
        return Interpolation switch
        {
            CurveInterpolation.Step => Value(next - 1),
            CurveInterpolation.CubicSpline => hermite(_values[(next - 1) * 3 + 1], _values[(next - 1) * 3 + 2], _values[next * 3 + 1], _values[next * 3], u, span),
            _ => lerp(Value(next - 1), Value(next), u),
        };
    }

    private int Search(float time)
    {
        int at = _times.BinarySearch(time);
        if (at >= 0) return Math.Max(at, 1);
        return ~at;
    }
}

internal static class CurveMath
{
    public static Vector3 Hermite(Vector3 p0, Vector3 out0, Vector3 p1, Vector3 in1, float u, float span)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * p0 + (u3 - 2f * u2 + u) * span * out0 + (-2f * u3 + 3f * u2) * p1 + (u3 - u2) * span * in1;
    }

    public static Quaternion Hermite(Quaternion p0, Quaternion out0, Quaternion p1, Quaternion in1, float u, float span)
    {
        Vector4 v = Hermite4(new(p0.X, p0.Y, p0.Z, p0.W), new(out0.X, out0.Y, out0.Z, out0.W), new(p1.X, p1.Y, p1.Z, p1.W), new(in1.X, in1.Y, in1.Z, in1.W), u, span);
        return Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
    }

    private static Vector4 Hermite4(Vector4 p0, Vector4 out0, Vector4 p1, Vector4 in1, float u, float span)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * p0 + (u3 - 2f * u2 + u) * span * out0 + (-2f * u3 + 3f * u2) * p1 + (u3 - u2) * span * in1;
    }
}
