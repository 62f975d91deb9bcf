/*
 * Drives ParticleSimulation directly, without a scene or a frame loop: a test emits particles,
 * advances time by hand with Step and then reads counts, events or particle values. The tests
 * share the settings from Fixed, whose round numbers let the expected values be worked out on
 * paper. Emit comes before Step, since time moves just the particles already alive.
 */
using System.Numerics;
using Kolvane.Engine.UI;

namespace Kolvane.Engine.Tests.UI;

public class ParticleSimulationTests
{
    /// <summary>
    /// The cap of 4 makes overflow easy to reach, and a direction of 0 sends the start speed along
    /// +X, so Y shows gravity alone.
    /// </summary>
    private static ParticleSettings Fixed() => new()
    {
        MaxParticles = 4,
        Lifetime = 1,
        StartSpeed = 100,
        Direction = 0,
        StartSize = 10,
        Gravity = new Vector2(0, 50),
        ColorStart = Color.White,
        ColorEnd = Color.White.WithAlpha(0),
        SizeStart = 1,
        SizeEnd = 0.5f,
    };

    [Fact]
    public void Burst_is_capped_by_the_maximum_and_reports_births()
    {
        var sim = new ParticleSimulation(Fixed(), seed: 7);
        var born = 0;
        sim.ParticleBorn += _ => born++;
        // Emit returns how many were really born: 10 are asked for and 4 fit. The later call finds
        // the pool full and returns 0.
        Assert.Equal(4, sim.Emit(10, new Vector2(5, 5)));
        Assert.Equal(4, sim.Count);
        Assert.Equal(4, born);
        Assert.Equal(0, sim.Emit(1, Vector2.Zero));
    }

    [Fact]
    public void Particles_move_with_velocity_and_gravity_and_die_after_their_lifetime()
    {
        var sim = new ParticleSimulation(Fixed(), seed: 7);
        var died = new List<Particle>();
        sim.ParticleDied += died.Add;
        sim.Emit(1, Vector2.Zero);
        sim.Step(0.5f);
        var p = sim.Particles[0];
        Assert.Equal(50, p.Position.X, 3);
        Assert.Equal(12.5f, p.Position.Y, 3); // velocity 25 after gravity, times 0.5 s
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        // At half its life the particle is midway between its start and end values: alpha goes
        // from 1 to 0, giving 0.5, and size is 10 × 0.75 = 7.5.
        Assert.Equal(0.5f, sim.ColorOf(p).A, 3);
        Assert.Equal(7.5f, sim.SizeOf(p), 3);
        // The age becomes 0.5 + 0.6 = 1.1, past the lifetime of 1.
        sim.Step(0.6f);
        Assert.Equal(0, sim.Count);
        Assert.Single(died);
    }

    [Fact]
    public void Live_particles_can_be_read_and_written()
    {
        var sim = new ParticleSimulation(Fixed(), seed: 7);
        sim.Emit(3, Vector2.Zero);
        var buffer = new Particle[8];
        var n = sim.GetParticles(buffer);
        Assert.Equal(3, n);
        for (var i = 0; i < n; i++)
        {
            buffer[i].Position = new Vector2(i * 10, 0);
        }

        // The span's length sets the new count, so passing two of the three particles drops the
        // third.
        sim.SetParticles(buffer.AsSpan(0, 2));
        Assert.Equal(2, sim.Count);
        Assert.Equal(new Vector2(10, 0), sim.Particles[1].Position);
        // Writing through Particles must reach the simulation's own storage; if it gave a copy,
        // the next read would still show (0, 0).
        sim.Particles[0].Position = new Vector2(99, 99);
        Assert.Equal(new Vector2(99, 99), sim.Particles[0].Position);
    }
}
