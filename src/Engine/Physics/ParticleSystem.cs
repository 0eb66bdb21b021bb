using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Physics;

/// <summary>
/// An effect's timeline without any particles drawn: it plays for <see cref="Duration"/> seconds (or loops)
/// at <see cref="SimulationSpeed"/>, and can be paused or stopped.
/// </summary>
public sealed class ParticleSystem : ScriptComponent
{
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; }

    public float SimulationSpeed { get; set; } = 1f;

    public bool PlayOnAwake { get; set; } = true;

    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public void Play()
    {
        if (!IsPaused) Time = 0f;
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = IsPaused = false;
        Time = 0f;
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        Time += EngineTime.DeltaTime * SimulationSpeed;
        if (Time < Duration) return;
        if (Loop) Time %= Duration <= 0f ? 1f : Duration;
        else Stop();
    }
}
