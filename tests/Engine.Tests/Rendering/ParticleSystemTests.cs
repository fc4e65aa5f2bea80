using Engine;

namespace Engine.Tests.Rendering;

// Particle emission, ageing and play/stop/pause, with child systems following their parent.
public class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Emits_at_its_rate_ages_out_and_falls_with_gravity()
    {
        ParticleSystem? ps = null;
        _host.Load("rate", _ =>
        {
            ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
            ps.EmissionRate = 60f;
            ps.StartLifetime = 0.5f;
            ps.StartSpeed = 0f;
            ps.GravityModifier = 1f;
        });
        _host.Step(60);
        // About 0.5 s of particles alive at 60 per second.
        Assert.InRange(ps!.ParticleCount, 27, 31);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Position.Y <= 0f);
            Assert.True(p.Age < p.Lifetime);
        }

        var (size, color) = ps.Appearance(1f);
        Assert.Equal(ps.EndSize, size);
        Assert.Equal(ps.EndColor, color);
    }

    [Fact]
    public void Stop_pause_and_play_reach_the_systems_under_it()
    {
        ParticleSystem? parent = null;
        ParticleSystem? child = null;
        _host.Load("children", _ =>
        {
            parent = new SceneObject("Parent").AddComponent<ParticleSystem>();
            var c = new SceneObject("Child");
            c.Transform.SetParent(parent.Transform, false);
            child = c.AddComponent<ParticleSystem>();
            parent.StartLifetime = child.StartLifetime = 0.2f;
        });
        _host.Step(10);
        Assert.True(parent!.IsPlaying && child!.IsPlaying);

        parent.Pause();
        Assert.True(child!.IsPaused);
        var frozen = child.Particles[0].Position;
        _host.Step(5);
        Assert.Equal(frozen, child.Particles[0].Position);

        parent.Play();
        Assert.False(child.IsPaused);
        parent.Stop();
        _host.Step(30);
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsPlaying);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_after_its_duration()
    {
        ParticleSystem? ps = null;
        _host.Load("once", _ =>
        {
            ps = new SceneObject("Puff").AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.Duration = 0.25f;
            ps.Burst = 5;
            ps.StartLifetime = 0.25f;
            ps.MaxParticles = 8;
        });
        _host.Step(3);
        Assert.InRange(ps!.ParticleCount, 5, 8);
        _host.Step(60);
        Assert.False(ps.IsPlaying);
    }
}
