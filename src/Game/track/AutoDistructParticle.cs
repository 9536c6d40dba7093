using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Removes a one-shot particle effect once it and every child emitter have finished.</summary>
public sealed class AutoDistructParticle : Component
{
    private ParticleEmitter? particle;

    protected override void OnStart() => particle = Object.Get<ParticleEmitter>();

    protected override void OnUpdate()
    {
        if (particle is not null && !particle.IsStillAlive()) Object.Destroy();
    }
}
