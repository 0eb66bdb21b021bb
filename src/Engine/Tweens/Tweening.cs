using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tweens;

/// <summary>
/// Makes tweens and plays them once per frame, after the scripts' Update, with the frame's scaled time (or
/// real time for tweens set to ignore the time scale). A tween made by a completion callback starts with the next frame.
/// Playing allocates nothing; making a tween does.
/// </summary>
public static class Tweening
{
    private static TweenState S => GameHost.Current.Tweens;

    /// <summary>The curve of tweens made without one.</summary>
    public static Ease DefaultEase
    {
        get => S.DefaultEase;
        set => S.DefaultEase = value;
    }

    /// <summary>Top-level tweens playing now (tweens inside sequences are not counted).</summary>
    public static int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in S.Playing)
            {
                if (t.IsActive && t.Parent is null) n++;
            }
            return n;
        }
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each frame.</summary>
    public static Tweener To(Action<float> setter, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new Tweener(Tweener.Kind.Float, duration, new Vector3(to, 0f, 0f), setter: setter, from: from));
    }

    public static Tweener MoveLocalX(Node node, float to, float duration) => Move(Tweener.Kind.LocalX, node, to, duration);

    public static Tweener MoveLocalY(Node node, float to, float duration) => Move(Tweener.Kind.LocalY, node, to, duration);

    public static Tweener MoveLocalZ(Node node, float to, float duration) => Move(Tweener.Kind.LocalZ, node, to, duration);

    public static Tweener ScaleTo(Node node, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Add(new Tweener(Tweener.Kind.LocalScale, duration, to, node: node));
    }

    /// <summary>The graphic's colour alpha (image, text or label) to <paramref name="alpha"/>; red, green and blue stay.</summary>
    public static Tweener Fade(Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Add(new Tweener(Tweener.Kind.Alpha, duration, new Vector3(alpha, 0f, 0f), graphic: graphic));
    }

    public static Sequence NewSequence() => Add(new Sequence());

    /// <summary>Stops every tween without completing it.</summary>
    public static void KillAll()
    {
        foreach (Tween t in S.Playing) t.Kill();
    }

    /// <summary>Plays every tween on by one frame; the frame loop calls it.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        S.Updating++;
        bool ended = false;
        // Tweens made by a completion callback join the list and play from the next frame.
        int n = S.Playing.Count;
        int i = 0;
        try
        {
            // One try around the whole pass keeps the loop tight; a throw kills that tween and the pass goes on.
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        Tween t = S.Playing[i];
                        if (t.Parent is not null || !t.IsActive || !t.Advance(t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime)) ended = true;
                    }
                }
                catch (Exception e)
                {
                    S.Playing[i].Kill();
                    ended = true;
                    i++;
                    Diagnostics.Log.Exception(e);
                }
            }
        }
        finally
        {
            S.Updating--;
        }
        if (ended && S.Updating == 0) Compact();
    }

    private static void Compact()
    {
        int kept = 0;
        for (int i = 0; i < S.Playing.Count; i++)
        {
            Tween t = S.Playing[i];
            if (t.Parent is null && t.IsActive) S.Playing[kept++] = t;
        }
        S.Playing.RemoveRange(kept, S.Playing.Count - kept);
    }
    private static Tweener Move(Tweener.Kind kind, Node node, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Add(new Tweener(kind, duration, new Vector3(to, 0f, 0f), node: node));
    }

    private static T Add<T>(T tween) where T : Tween
    {
        S.Playing.Add(tween);
        return tween;
    }
}
