namespace Quenmoor.Engine.Animations;

/// <summary>One clip as an <see cref="Animation"/> plays it: where it is, how fast and how strongly it moves the node.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>How far the sampled pose replaces the node's own, from 0 (not at all) to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Whether the state advances and moves the node; playing it enables it.</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    /// <summary>Reached the end of a clip that does not loop this frame; disabled once its last pose is laid.</summary>
    internal bool Ended { get; set; }

    public float NormalizedTime => Clip.Length > 0f ? Time / Clip.Length : 0f;
}
