/*
 * Interpolates a number or a vector and writes it to a setter, a node or a graphic. Tweening makes
 * the instances; the Tween base class turns elapsed time into seconds within one pass and calls
 * Apply, directly or on behalf of a Sequence. Apply checks the target, captures the start value
 * once, eases the time and hands the fraction to Write. The kind decides which target field is
 * used, so the constructor arguments must match it.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tweens;

/// <summary>
/// One value moving from where it is when the tween begins (or from a given start) to a target. A tween
/// of a scene object stops changing it once the object is destroyed.
/// </summary>
public sealed class Tweener : Tween
{
    internal enum Kind
    {
        Float,
        LocalX,
        LocalY,
        LocalZ,
        LocalScale,
        Alpha,
    }

    private readonly Kind _kind;
    private readonly Node? _node;
    private readonly Graphic? _graphic;
    private readonly Action<float>? _setter;
    /// <summary>
    /// Single-number kinds keep their value in X, LocalY and LocalZ included; only LocalScale uses
    /// all three components.
    /// </summary>
    private readonly Vector3 _to;
    private Vector3 _from;
    private bool _hasFrom;

    internal Tweener(Kind kind, float duration, Vector3 to, Node? node = null, Graphic? graphic = null, Action<float>? setter = null, float? from = null)
        : base(duration)
    {
        _kind = kind;
        _node = node;
        _graphic = graphic;
        _setter = setter;
        _to = to;
        // Resolved at construction, so changing DefaultEase later does not affect this tween.
        EaseKind = Tweening.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweening.DefaultEase;
        if (from is { } f)
        {
            _from = new Vector3(f, 0f, 0f);
            _hasFrom = true;
        }
    }

    public Ease EaseKind { get; private set; }

    public Tweener SetEase(Ease ease)
    {
        // If DefaultEase is itself Unset, the kind stays Unset and Easing.Evaluate picks the curve
        // at each call.
        EaseKind = ease == Ease.Unset ? Tweening.DefaultEase : ease;
        return this;
    }

    /// <summary>The object whose values it changes, if any.</summary>
    public object? Target => (object?)_node ?? _graphic;

    internal bool TargetAlive => _kind switch
    {
        Kind.Float => true,
        Kind.Alpha => _graphic!.IsAlive,
        _ => _node!.SceneObject.IsAlive,
    };

    internal override void Apply(float local)
    {
        if (!TargetAlive)
        {
            // Inside a sequence the sequence decides; alone, a tween of a destroyed object is over.
            if (Parent is null) Kill();
            return;
        }
        // Read at the first Apply, not at construction, so a tween appended after one that moves X
        // to 100 starts from 100. Later loop passes reuse the same start.
        if (!_hasFrom)
        {
            _from = Read();
            _hasFrom = true;
        }
        // A zero duration goes straight to the target and avoids dividing zero by zero.
        float t = Duration <= 0f ? 1f : Easing.Evaluate(EaseKind, local / Duration);
        Write(t);
    }

    private Vector3 Read() => _kind switch
    {
        Kind.LocalX => new Vector3(_node!.LocalPosition.X, 0f, 0f),
        Kind.LocalY => new Vector3(_node!.LocalPosition.Y, 0f, 0f),
        Kind.LocalZ => new Vector3(_node!.LocalPosition.Z, 0f, 0f),
        Kind.LocalScale => _node!.LocalScale,
        Kind.Alpha => new Vector3(_graphic!.Color.A, 0f, 0f),
        _ => Vector3.Zero,
    };

    private void Write(float t)
    {
        // From 10 to 30 at t = 0.25 gives 15. LocalScale ignores this and blends whole vectors.
        float x = _from.X + (_to.X - _from.X) * t;
        switch (_kind)
        {
            case Kind.Float:
                _setter?.Invoke(x);
                break;
            case Kind.LocalX:
            {
                // The position is read afresh and one component replaced, so separate X, Y and Z
                // tweens can run on one node together.
                Vector3 p = _node!.LocalPosition;
                _node.LocalPosition = p with { X = x };
                break;
            }
            case Kind.LocalY:
            {
                Vector3 p = _node!.LocalPosition;
                _node.LocalPosition = p with { Y = x };
                break;
            }
            case Kind.LocalZ:
            {
                Vector3 p = _node!.LocalPosition;
                _node.LocalPosition = p with { Z = x };
                break;
            }
            case Kind.LocalScale:
                _node!.LocalScale = Vector3.Lerp(_from, _to, t);
                break;
            case Kind.Alpha:
                _graphic!.Color = _graphic.Color.WithAlpha(x);
                break;
        }
    }
}
