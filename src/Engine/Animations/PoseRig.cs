using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Animations;

/// <summary>
/// The nodes below one animated object that clips move, each with its rest placement. A frame's pose starts
/// from rest, each sampled clip is laid over it by its weight, then the placements are written to the nodes once.
/// </summary>
internal sealed class PoseRig
{
    private sealed class Target(Node node)
    {
        public readonly Node Node = node;
        public Vector3 RestPosition = node.LocalPosition, Position;
        public Quaternion RestRotation = node.LocalRotation, Rotation;
        public Vector3 RestScale = node.LocalScale, Scale;
    }

    private readonly Node _root;
    private readonly Dictionary<string, Target?> _byPath = new(StringComparer.Ordinal);
    private readonly List<Target> _targets = [];
    private readonly Dictionary<AnimationClip, Target?[]> _bound = new(ReferenceEqualityComparer.Instance);

    public PoseRig(Node root) => _root = root;

    /// <summary>Takes the nodes' current placements as their rest.</summary>
    public void CaptureRest()
    {
        foreach (Target t in _targets)
        {
            t.RestPosition = t.Node.LocalPosition;
            t.RestRotation = t.Node.LocalRotation;
            t.RestScale = t.Node.LocalScale;
        }
    }

    /// <summary>Resolves a clip's paths now, so later frames only sample.</summary>
    public void Bind(AnimationClip clip) => TargetsOf(clip);

    public void Begin()
    {
        foreach (Target t in _targets)
        {
            t.Position = t.RestPosition;
            t.Rotation = t.RestRotation;
            t.Scale = t.RestScale;
        }
    }

    /// <summary>Lays the clip's pose at <paramref name="time"/> over the pose so far, by <paramref name="weight"/> from 0 to 1.</summary>
    public void Apply(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        weight = MathF.Min(weight, 1f);
        Target?[] targets = TargetsOf(clip);
        IReadOnlyList<NodeCurves> curves = clip.Curves;
        for (int i = 0; i < targets.Length; i++)
        {
            Target? t = targets[i];
            if (t is null) continue;
            NodeCurves c = curves[i];
            if (c.SamplePosition(time) is { } p)
            {
                t.Position = Vector3.Lerp(t.Position, p, weight);
            }
            if (c.SampleRotation(time) is { } r)
            {
                t.Rotation = Quaternion.Slerp(t.Rotation, r, weight);
            }
            if (c.SampleScale(time) is { } s)
            {
                t.Scale = Vector3.Lerp(t.Scale, s, weight);
            }
        }
    }

    /// <summary>Writes the pose to every node a bound clip moves: a node no applied clip moved goes back to rest.</summary>
    public void Commit()
    {
        foreach (Target t in _targets)
        {
            if (!t.Node.SceneObject.IsAlive) continue;
            t.Node.LocalPosition = t.Position;
            t.Node.LocalRotation = t.Rotation;
            t.Node.LocalScale = t.Scale;
        }
    }

    private Target?[] TargetsOf(AnimationClip clip)
    {
        IReadOnlyList<NodeCurves> curves = clip.Curves;
        if (_bound.TryGetValue(clip, out Target?[]? known) && known.Length == curves.Count) return known;
        var targets = new Target?[curves.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = Resolve(curves[i].Path);
        _bound[clip] = targets;
        return targets;
    }

    private Target? Resolve(string path)
    {
        if (_byPath.TryGetValue(path, out Target? t)) return t;
        Node? node = path.Length == 0 ? _root : _root.Find(path);
        if (node is not null)
        {
            t = _targets.Find(x => x.Node == node);
            if (t is null)
            {
                t = new Target(node);
                _targets.Add(t);
            }
        }
        _byPath[path] = t;
        return t;
    }
}
