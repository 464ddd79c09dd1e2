namespace KiloDash.Engine;

/// <summary>Particle effect: bursts and continuous emission, simulated on the engine side.</summary>
public sealed class ParticleSystem : Component
{
    public bool IsPlaying { get; private set; }
    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Emit(int count) { }

    protected internal override void OnEnable() => GameObject.Runtime.Rendering.ParticleSystems.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Rendering.ParticleSystems.Remove(this);
}
