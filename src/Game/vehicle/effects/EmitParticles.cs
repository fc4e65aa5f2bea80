using Engine;
using Engine.Rendering;
using Template.Scripts.DI;
using _Project.Scripts;

/// <summary>Runs the vehicle's particle effects (dust, debris spray) while it drives, and stops them when it stands.</summary>
public class EmitParticles : InjectedMono
{
    [Get]
    private IDirection _direction = null!;

    /// <summary>The effects; each is started and stopped with its children.</summary>
    public List<ParticleSystem> _particle = new();

    protected override void OnFrame()
    {
        var driving = MathF.Abs(_direction.Direction.Y) >= 0.01f;
        foreach (var p in _particle)
        {
            if (!IsAlive(p))
            {
                continue;
            }

            if (!driving)
            {
                // Stopping ends emission; live particles finish their lives. A system already stopped is left alone,
                // so a standing roller does not stop its effects again every frame.
                if (!p.IsPaused && !p.IsStopped(withChildren: true))
                {
                    p.Stop(withChildren: true);
                }
            }
            else if (!p.IsPlaying)
            {
                p.Play(withChildren: true);
            }
        }
    }
}
