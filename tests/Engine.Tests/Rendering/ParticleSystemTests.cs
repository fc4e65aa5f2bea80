/*
 * Runs `ParticleSystem` inside a `HeadlessHost`, one host per test. Each test creates and
 * configures its systems in the `Load` callback, advances frames with `Step`, and then reads
 * counts, flags and particles. Some tests let the system emit by itself; others switch that off
 * and place particles with `EmitAt`, so that the count and the motion come from that call alone.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;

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
        // A rate of 60 per second and a lifetime of 0.5 s hold about 60 * 0.5 = 30 particles. The
        // range leaves room for the frames in which particles are born and expire.
        _host.Step(60);
        // About 0.5 s of particles alive at 60 per second.
        Assert.InRange(ps!.ParticleCount, 27, 31);
        foreach (var p in ps.Particles)
        {
            // With a start speed of 0, gravity is the only thing that moves a particle, so none
            // may rise above its start height.
            Assert.True(p.Position.Y <= 0f);
            Assert.True(p.Age < p.Lifetime);
        }

        // An argument of 1 stands for the end of a particle's life, where size and colour must
        // equal the end values exactly.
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
        // Frames have to pass before the pause so that the child has at least one particle to
        // index below.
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
        // Stopping ends emission, and the particles already alive then age out. The 30 frames must
        // outlast the 0.2 s lifetime for the count to reach 0.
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
        // The burst gives at least 5. Emission at the default rate may add more, but the cap holds
        // the total at 8.
        Assert.InRange(ps!.ParticleCount, 5, 8);
        // The run must outlast the duration plus the last particle's lifetime, 0.25 + 0.25 = 0.5
        // s.
        _host.Step(60);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_burst_at_a_point_starts_inside_its_box_carries_the_given_velocity_and_stops_at_the_cap()
    {
        ParticleSystem ps = null!;
        _host.Load("burst", _ =>
        {
            ps = new SceneObject("Dust").AddComponent<ParticleSystem>();
            ps.PlayOnCreate = false;
            ps.EmissionRate = 0f;
            ps.StartSpeed = 0f;
            ps.MaxParticles = 30;
        });
        _host.Step();

        var center = new System.Numerics.Vector3(10f, 2f, -4f);
        var extents = new System.Numerics.Vector3(1f, 0.5f, 2f);
        // No frame runs between this call and the checks, so the positions are still the starting
        // ones. The extents are half sizes: x may lie from 9 to 11.
        ps.EmitAt(center, extents, 20, new System.Numerics.Vector3(0f, 0f, 3f));
        Assert.Equal(20, ps.ParticleCount);
        // `EmitAt` sets the system playing even though `PlayOnCreate` is off and `Play` was not
        // called.
        Assert.True(ps.IsPlaying);
        foreach (var p in ps.Particles)
        {
            var d = System.Numerics.Vector3.Abs(p.Position - center);
            Assert.True(d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z, $"{p.Position} outside the box");
            Assert.Equal(new System.Numerics.Vector3(0f, 0f, 3f), p.Velocity);
        }

        // Only 10 of these 20 fit under the cap of 30; the surplus is dropped without an error.
        ps.EmitAt(center, extents, 20);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Particles_thrown_at_a_floor_stay_on_it_and_bounce_up_by_the_given_share(float bounce)
    {
        ParticleSystem ps = null!;
        _host.Load("floor", _ =>
        {
            ps = new SceneObject("Rubble").AddComponent<ParticleSystem>();
            ps.PlayOnCreate = false;
            ps.EmissionRate = 0f;
            ps.StartSpeed = 0f;
            ps.StartLifetime = 3f;
            ps.GravityModifier = 1f;
            ps.FloorHeight = 0.1f;
            ps.Bounce = bounce;
        });
        _host.Step();
        // The particle starts 1.9 above the floor and moves sideways at 4. Its lifetime of 3 s
        // must outlast the 120 frames, because the loop reads `Particles[0]` after each one.
        ps.EmitAt(new System.Numerics.Vector3(0f, 2f, 0f), System.Numerics.Vector3.Zero, 1, new System.Numerics.Vector3(4f, 0f, 0f));

        var bounced = false;
        for (var i = 0; i < 120; i++)
        {
            _host.Step();
            var p = ps.Particles[0];
            Assert.True(p.Position.Y >= 0.1f, $"frame {i}: sank to {p.Position.Y}");
            // The threshold separates a real rebound from resting on the floor. With gravity near
            // 9.8, a fall of 1.9 lands at about 6.1, so a share of 0.5 sends the particle up at
            // about 3.
            bounced |= p.Velocity.Y > 0.5f;
        }

        Assert.Equal(bounce > 0f, bounced);

        // It skids along the ground instead of sliding on at full speed.
        Assert.True(ps.Particles[0].Velocity.X < 1f);
    }
}
