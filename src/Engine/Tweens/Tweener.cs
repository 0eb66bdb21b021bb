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

    private readonly Kind m_Kind;
    private readonly Node? m_Node;
    private readonly Graphic? m_Graphic;
    private readonly Action<float>? m_Setter;
    private readonly Vector3 m_To;
    private Vector3 m_From;
    private bool m_HasFrom;

    internal Tweener(Kind kind, float duration, Vector3 to, Node? node = null, Graphic? graphic = null, Action<float>? setter = null, float? from = null)
        : base(duration)
    {
        m_Kind = kind;
        m_Node = node;
        m_Graphic = graphic;
        m_Setter = setter;
        m_To = to;
        EaseKind = Tweening.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweening.DefaultEase;
        if (from is { } f)
        {
            m_From = new Vector3(f, 0f, 0f);
            m_HasFrom = true;
        }
    }

    public Ease EaseKind { get; private set; }

    public Tweener SetEase(Ease ease)
    {
        EaseKind = ease == Ease.Unset ? Tweening.DefaultEase : ease;
        return this;
    }

    /// <summary>The object whose values it changes, if any.</summary>
    public object? Target => (object?)m_Node ?? m_Graphic;

    internal bool TargetAlive => m_Kind switch
    {
        Kind.Float => true,
        Kind.Alpha => m_Graphic!.IsAlive,
        _ => m_Node!.SceneObject.IsAlive,
    };

    internal override void Apply(float local)
    {
        if (!TargetAlive) return;
        if (!m_HasFrom)
        {
            m_From = Read();
            m_HasFrom = true;
        }
        float t = Duration <= 0f ? 1f : Easing.Evaluate(EaseKind, local / Duration);
        Write(t);
    }

    private Vector3 Read() => m_Kind switch
    {
        Kind.LocalX => new Vector3(m_Node!.LocalPosition.X, 0f, 0f),
        Kind.LocalY => new Vector3(m_Node!.LocalPosition.Y, 0f, 0f),
        Kind.LocalZ => new Vector3(m_Node!.LocalPosition.Z, 0f, 0f),
        Kind.LocalScale => m_Node!.LocalScale,
        Kind.Alpha => new Vector3(m_Graphic!.Color.A, 0f, 0f),
        _ => Vector3.Zero,
    };

    private void Write(float t)
    {
        float x = m_From.X + (m_To.X - m_From.X) * t;
        switch (m_Kind)
        {
            case Kind.Float:
                m_Setter?.Invoke(x);
                break;
            case Kind.LocalX:
            {
                Vector3 p = m_Node!.LocalPosition;
                m_Node.LocalPosition = p with { X = x };
                break;
            }
            case Kind.LocalY:
            {
                Vector3 p = m_Node!.LocalPosition;
                m_Node.LocalPosition = p with { Y = x };
                break;
            }
            case Kind.LocalZ:
            {
                Vector3 p = m_Node!.LocalPosition;
                m_Node.LocalPosition = p with { Z = x };
                break;
            }
            case Kind.LocalScale:
                m_Node!.LocalScale = Vector3.Lerp(m_From, m_To, t);
                break;
            case Kind.Alpha:
                m_Graphic!.Color = m_Graphic.Color.WithAlpha(x);
                break;
        }
    }
}
