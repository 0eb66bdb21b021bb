using System.Text.Json.Serialization;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Animations;

/// <summary>Where one layer of an <see cref="Animator"/> is in a state.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays a controller's states on its object and the nodes below it, one current state per layer. A cross-fade
/// keeps the state it leaves current until the fade is over; the state it goes to is the next state meanwhile.
/// Each frame the layers' poses are laid over the rest pose in order, a later layer by its weight.
/// </summary>
public sealed class Animator : ScriptComponent
{
    private sealed class Layer
    {
        public AnimatorState? Current, Next;
        public float Time, NextTime, Fade, Faded;
        public float Weight = 1f;
    }

    private RuntimeAnimatorController? _controller;
    private Layer[] _layers = [];
    private PoseRig? _rig;

    /// <summary>The states this animator plays; setting one enters each layer's default state.</summary>
    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _rig = null;
            _layers = [];
            if (value is null) return;
            _layers = new Layer[value.LayerCount];
            for (int i = 0; i < _layers.Length; i++)
            {
                AnimatorControllerLayer layer = value.Layers[i];
                _layers[i] = new Layer { Current = layer.DefaultState, Weight = i == 0 ? 1f : layer.DefaultWeight };
            }
        }
    }

    /// <summary>Multiplies the frame's time for every layer.</summary>
    public float Speed { get; set; } = 1f;

    [JsonIgnore]
    public int LayerCount => _layers.Length;

    /// <summary>The current state of the first layer, or empty text.</summary>
    [JsonIgnore]
    public string CurrentStateName => GetCurrentStateName(0);

    public string GetCurrentStateName(int layer) => LayerAt(layer)?.Current?.Name ?? string.Empty;

    /// <summary>The state a cross-fade on the layer is going to, or empty text.</summary>
    public string GetNextStateName(int layer) => LayerAt(layer)?.Next?.Name ?? string.Empty;

    public bool IsInTransition(int layer) => LayerAt(layer)?.Next is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(LayerAt(layer)?.Current, LayerAt(layer)?.Time ?? 0f);

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(LayerAt(layer)?.Next, LayerAt(layer)?.NextTime ?? 0f);

    public float GetLayerWeight(int layer) => LayerAt(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (LayerAt(layer) is { } l) l.Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Index of the layer named <paramref name="name"/>, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (_controller!.Layers[i].Name == name) return i;
        }
        return -1;
    }

    public bool HasState(int layer, string stateName) => (uint)layer < (uint)_layers.Length && _controller!.Layers[layer].FindState(stateName) is not null;

    public bool Play(string stateName) => Play(stateName, -1, 0f);

    public bool Play(string stateName, int layer) => Play(stateName, layer, 0f);

    /// <summary>
    /// Makes <paramref name="stateName"/> the layer's current state at once, from <paramref name="normalizedTime"/>
    /// (0 its start, 1 its end); layer -1 is the first layer that has the state. False, with a warning, when none has it.
    /// </summary>
    public bool Play(string stateName, int layer, float normalizedTime)
    {
        if (!Find(stateName, ref layer, out AnimatorState? state, "Play")) return false;
        Layer l = _layers[layer];
        l.Current = state;
        l.Time = normalizedTime * ClipOf(state!).Length;
        l.Next = null;
        Pose();
        return true;
    }

    public bool CrossFade(string stateName, float seconds) => CrossFade(stateName, seconds, -1);

    /// <summary>
    /// Fades from the layer's current state to <paramref name="stateName"/> (from its start) over <paramref name="seconds"/>
    /// of the animator's time. Fading to the state already playing, or already being faded to, changes nothing.
    /// </summary>
    public bool CrossFade(string stateName, float seconds, int layer)
    {
        if (!Find(stateName, ref layer, out AnimatorState? state, "CrossFade")) return false;
        Layer l = _layers[layer];
        if (l.Next == state || (l.Next is null && l.Current == state)) return true;
        if (seconds <= 0f || l.Current is null) return Play(stateName, layer, 0f);
        if (l.Next is not null)
        {
            // A fade during a fade starts from the state that was being faded to.
            l.Current = l.Next;
            l.Time = l.NextTime;
        }
        l.Next = state;
        l.NextTime = 0f;
        l.Fade = seconds;
        l.Faded = 0f;
        return true;
    }

    protected override void Update()
    {
        if (_layers.Length == 0) return;
        float dt = EngineTime.DeltaTime * Speed;
        foreach (Layer l in _layers)
        {
            if (l.Current is { } current) l.Time += dt * current.Speed;
            if (l.Next is not { } next) continue;
            l.NextTime += dt * next.Speed;
            l.Faded += MathF.Abs(dt);
            if (l.Faded < l.Fade) continue;
            l.Current = next;
            l.Time = l.NextTime;
            l.Next = null;
        }
        Pose();
    }

    private void Pose()
    {
        if (_controller is null) return;
        PoseRig rig = _rig ??= new PoseRig(Node);
        rig.Begin();
        for (int i = 0; i < _layers.Length; i++)
        {
            Layer l = _layers[i];
            float weight = i == 0 ? 1f : l.Weight;
            if (l.Current is { } current)
            {
                AnimationClip clip = ClipOf(current);
                rig.Apply(clip, ClipTime(clip, l.Time), weight);
            }
            if (l.Next is { } next)
            {
                AnimationClip clip = ClipOf(next);
                rig.Apply(clip, ClipTime(clip, l.NextTime), weight * Math.Clamp(l.Faded / l.Fade, 0f, 1f));
            }
        }
        rig.Commit();
    }

    private AnimationClip ClipOf(AnimatorState state) => _controller!.ClipOf(state);

    private static float ClipTime(AnimationClip clip, float time)
    {
        float length = clip.Length;
        if (length <= 0f) return 0f;
        if (clip.Loop) return ((time % length) + length) % length;
        return Math.Clamp(time, 0f, length);
    }

    private AnimatorStateInfo Info(AnimatorState? state, float time)
    {
        if (state is null) return new AnimatorStateInfo(string.Empty, 0f, 0f, false, 0f);
        AnimationClip clip = ClipOf(state);
        float length = clip.Length;
        // Whole loops count in the integer part, as a looping state goes round.
        float normalized = length > 0f ? time / length : 0f;
        if (!clip.Loop) normalized = Math.Clamp(normalized, 0f, 1f);
        return new AnimatorStateInfo(state.Name, normalized, length, clip.Loop, state.Speed * Speed);
    }

    private Layer? LayerAt(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer] : null;

    private bool Find(string stateName, ref int layer, out AnimatorState? state, string operation)
    {
        state = null;
        if (_controller is null)
        {
            Log.Warning($"Animator.{operation}: \"{SceneObject.Name}\" has no controller to play \"{stateName}\" with");
            return false;
        }
        if (layer >= _layers.Length || layer < -1)
        {
            Log.Warning($"Animator.{operation}: \"{SceneObject.Name}\" has no layer {layer} (it has {_layers.Length})");
            return false;
        }
        for (int i = layer < 0 ? 0 : layer; i < (layer < 0 ? _layers.Length : layer + 1); i++)
        {
            state = _controller.Layers[i].FindState(stateName);
            if (state is null) continue;
            layer = i;
            return true;
        }
        Log.Warning($"Animator.{operation}: state \"{stateName}\" is not in controller \"{_controller.Name}\" of \"{SceneObject.Name}\"");
        return false;
    }
}
