using System.Numerics;

namespace Quenmoor.Engine.Animations;

/// <summary>
/// Keyframes of a node's local position, rotation and scale, each curve sampled linearly between its keys
/// (rotations spherically) and held before the first key and after the last.
/// </summary>
public sealed class AnimationClip
{
    private readonly SortedList<float, Vector3> _positions = [];
    private readonly SortedList<float, Quaternion> _rotations = [];
    private readonly SortedList<float, Vector3> _scales = [];

    public string Name { get; set; } = string.Empty;

    /// <summary>Whether a state playing the clip starts over at its end rather than stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>The time of the last key of any curve.</summary>
    public float Length { get; private set; }

    public void SetPositionKey(float time, Vector3 position) => SetKey(_positions, time, position);

    public void SetRotationKey(float time, Quaternion rotation) => SetKey(_rotations, time, Quaternion.Normalize(rotation));

    public void SetScaleKey(float time, Vector3 scale) => SetKey(_scales, time, scale);

    public Vector3? SamplePosition(float time) => Sample(_positions, time, Vector3.Lerp);

    public Quaternion? SampleRotation(float time) => Sample(_rotations, time, Quaternion.Slerp);

    public Vector3? SampleScale(float time) => Sample(_scales, time, Vector3.Lerp);

    private void SetKey<T>(SortedList<float, T> curve, float time, T value)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, $"a key of clip \"{Name}\" needs a time of 0 seconds or more");
        curve[time] = value;
        Length = MathF.Max(Length, time);
    }

    private static T? Sample<T>(SortedList<float, T> curve, float time, Func<T, T, float, T> blend) where T : struct
    {
        if (curve.Count == 0) return null;
        IList<float> times = curve.Keys;
        if (time <= times[0]) return curve.Values[0];
        if (time >= times[^1]) return curve.Values[^1];
        int next = 1;
        while (times[next] < time) next++;
        float from = times[next - 1];
        return blend(curve.Values[next - 1], curve.Values[next], (time - from) / (times[next] - from));
    }
}
