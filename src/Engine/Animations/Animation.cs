using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Animations;

/// <summary>
/// Plays named clips on its node and the nodes below it: each frame the enabled states advance by the frame's
/// time and set the local position, rotation and scale of the nodes their clips move, between the pose when
/// play began and their clips' poses, by their weights.
/// </summary>
public sealed class Animation : ScriptComponent
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private PoseRig? _rig;

    /// <summary>The clip <see cref="Play()"/> plays, and on start when <see cref="PlayAutomatically"/> is set.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public int ClipCount => _states.Count;

    public bool IsPlaying => _states.Values.Any(s => s.Enabled);

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Rig.Bind(clip);
        if (_states.Count == 0) KeepRestPose();
        _states[name] = new AnimationState(name, clip);
        Clip ??= clip;
    }

    public void RemoveClip(string name) => _states.Remove(name);

    /// <summary>The state of the clip added as <paramref name="name"/>, or null.</summary>
    public AnimationState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>Plays the clip <paramref name="name"/> from its start and stops every other; false when no clip has that name.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out AnimationState? state)) return false;
        if (!IsPlaying) KeepRestPose();
        foreach (AnimationState other in _states.Values) other.Enabled = false;
        state.Time = 0f;
        state.Enabled = true;
        Pose();
        return true;
    }

    public bool Play()
    {
        AnimationState? state = Clip is null ? null : _states.Values.FirstOrDefault(s => s.Clip == Clip);
        return state is not null && Play(state.Name);
    }

    public bool IsPlayingClip(string name) => _states.TryGetValue(name, out AnimationState? state) && state.Enabled;

    public void Stop()
    {
        foreach (AnimationState state in _states.Values)
        {
            state.Enabled = false;
            state.Time = 0f;
        }
    }

    protected override void Start()
    {
        if (PlayAutomatically && !IsPlaying) Play();
    }

    protected override void Update()
    {
        bool any = false;
        foreach (AnimationState state in _states.Values)
        {
            if (!state.Enabled) continue;
            any = true;
            state.Time += EngineTime.DeltaTime * state.Speed;
            float length = state.Clip.Length;
            if (state.Time >= length || state.Time < 0f)
            {
                if (state.Clip.Loop && length > 0f) state.Time = ((state.Time % length) + length) % length;
                else
                {
                    state.Time = Math.Clamp(state.Time, 0f, length);
                    state.Ended = true;
                }
            }
        }
        if (!any) return;
        Pose();
        foreach (AnimationState state in _states.Values)
        {
            if (!state.Ended) continue;
            state.Ended = false;
            state.Enabled = false;
        }
    }

    private PoseRig Rig => _rig ??= new PoseRig(Node);

    private void KeepRestPose() => Rig.CaptureRest();

    /// <summary>Lays every enabled state over the rest pose, in the order the clips were added.</summary>
    private void Pose()
    {
        PoseRig rig = Rig;
        rig.Begin();
        foreach (AnimationState state in _states.Values)
        {
            if (state.Enabled) rig.Apply(state.Clip, state.Time, Math.Clamp(state.Weight, 0f, 1f));
        }
        rig.Commit();
    }
}
