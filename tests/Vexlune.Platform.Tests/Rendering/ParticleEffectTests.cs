/*
 * Plays particle effects in a seeded headless host and checks their count, age, position and use
 * of the random generator. Make loads a scene with one effect, configured by the caller's
 * settings, and returns it with its host; a test then steps frames and reads LiveCount, Live and
 * the two state flags. IsEmitting tells whether new particles are still being born, while
 * IsPlaying lasts until the final one has died.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Tests;

public class ParticleEffectTests
{
    /// <summary>
    /// Settings are applied while the scene is being built, and the effect starts playing by the
    /// time LoadNow returns, so a burst count given here already counts for the first play. The
    /// caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, ParticleEffect Effect) Make(Action<ParticleEffect> settings, int seed = 7)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = seed }, frameTime: 1.0 / 60);
        // These tests look at where the particles are and how they look, as a drawn frame would.
        host.Engine.Drawn = true;
        ParticleEffect? effect = null;
        host.Engine.Scenes.Register("s", e =>
        {
            effect = e.CreateObject("sparks").AddComponent<ParticleEffect>();
            settings(effect);
        });
        host.Engine.Scenes.LoadNow(0);
        return (host, effect!);
    }

    [Fact]
    public void The_pool_never_grows_past_its_size_and_dead_particles_make_room_for_new_ones()
    {
        var (host, fx) = Make(p =>
        {
            p.MaxParticles = 20;
            // A thousand births a second with lives of half a second would need 500 places, so the
            // pool of 20 is full almost at once and stays under pressure.
            p.EmissionRate = 1000;
            p.LifetimeMin = p.LifetimeMax = 0.5f;
        });
        using (host)
        {
            Particle[] pool = fx.Pool;
            int most = 0;
            for (int i = 0; i < 120; i++)
            {
                host.Step();
                // The peak over all 120 frames: 20 means the pool did fill and was not exceeded in
                // any frame.
                most = Math.Max(most, fx.LiveCount);
            }
            Assert.Equal(20, most);
            // The same array object, so places are reused and the pool was not reallocated.
            Assert.Same(pool, fx.Pool);
            Assert.Equal(20, fx.LiveCount);
            // Two seconds on, with lives of half a second, every particle is a newcomer.
            foreach (Particle p in fx.Live)
                Assert.InRange(p.Age, 0f, 0.5f);

            // Stop ends the births but lets living particles run out; 0.55 seconds outlasts the
            // full life of 0.5.
            fx.Stop();
            host.RunSeconds(0.55);
            Assert.Equal(0, fx.LiveCount);
            Assert.False(fx.IsPlaying);
        }
    }

    [Fact]
    public void A_one_shot_bursts_then_emits_for_its_duration_and_finishes_when_the_last_particle_dies()
    {
        var (host, fx) = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 10;
            p.BurstCount = 3;
            p.LifetimeMin = p.LifetimeMax = 2f;
        });
        using (host)
        {
            Assert.Equal(3, fx.LiveCount); // the burst comes with the play, before any frame
            host.RunSeconds(1);
            Assert.False(fx.IsEmitting);
            Assert.True(fx.IsPlaying);
            // Three from the burst and 10 a second for half a second make 8, and none has reached
            // its 2 seconds yet.
            Assert.Equal(8, fx.LiveCount);
            // At 3 seconds even a particle born at the end of emission, at 0.5, is past its death
            // at 2.5.
            host.RunSeconds(2);
            Assert.Equal(0, fx.LiveCount);
            Assert.False(fx.IsPlaying);
        }
    }

    [Fact]
    public void Particles_freeze_at_time_scale_zero()
    {
        var (host, fx) = Make(p =>
        {
            p.EmissionRate = 30;
            p.Gravity = new Vector2(0, -9.8f);
            p.LifetimeMin = p.LifetimeMax = 0.3f;
        });
        using (host)
        {
            host.RunSeconds(0.5);
            // ToArray takes a copy, which stays as it was while the effect moves on.
            Particle[] before = fx.Live.ToArray();
            host.Engine.Clock.TimeScale = 0;
            host.RunSeconds(1);
            Assert.Equal(before, fx.Live.ToArray());
            host.Engine.Clock.TimeScale = 1;
            // A single frame must change something again, which shows the equality above came from
            // the frozen clock and not from an effect that had ended.
            host.Step();
            Assert.NotEqual(before, fx.Live.ToArray());
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        static Particle[] Run(int seed)
        {
            var (host, fx) = Make(p =>
            {
                p.EmissionRate = 40;
                p.SpeedMin = 1;
                p.SpeedMax = 3;
                p.ShapeRadius = 0.5f;
                p.LifetimeMin = 0.5f;
            }, seed);
            using (host)
            {
                host.RunSeconds(0.75);
                return fx.Live.ToArray();
            }
        }

        Assert.Equal(Run(1), Run(1));
        // Another seed must give other particles; otherwise the equality above would also hold for
        // an effect that ignored the seed.
        Assert.NotEqual(Run(1), Run(2));
    }

    [Fact]
    public void With_nothing_drawn_particles_live_and_die_and_draw_on_the_random_as_when_drawn()
    {
        // Gathers per frame what has to match whether or not anything is drawn. Positions are left
        // out of the record on purpose of the comparison: it covers counts, flags and ages.
        static List<(int Live, bool Playing, bool Emitting, float AgeSum)> Run(bool drawn, out float nextRandom)
        {
            var (host, fx) = Make(p =>
            {
                p.Looping = false;
                p.Duration = 1.5f;
                p.MaxParticles = 16;
                p.EmissionRate = 25;
                p.BurstCount = 12;
                p.LifetimeMin = 0.2f;
                p.LifetimeMax = 0.9f;
                p.ShapeRadius = 0.7f;
                p.Gravity = new Vector2(0, -4);
                p.SimulateInWorldSpace = false;
            });
            using (host)
            {
                // Make has already loaded the scene with Drawn on, so the opening burst is born
                // alike in both runs and the difference starts with the first frame.
                host.Engine.Drawn = drawn;
                var seen = new List<(int, bool, bool, float)>();
                for (int i = 0; i < 200; i++)
                {
                    fx.Owner.Position = new Vector2(i * 0.05f, 0);
                    host.Step();
                    float ages = 0;
                    foreach (Particle p in fx.Live)
                        ages += p.Age + p.Lifetime;
                    seen.Add((fx.LiveCount, fx.IsPlaying, fx.IsEmitting, ages));
                }
                // One more draw after the run matches between the two only if both took the same
                // number of values from the generator before it.
                nextRandom = host.Engine.Random.Value();
                return seen;
            }
        }

        var drawnRun = Run(true, out float drawnNext);
        var unseenRun = Run(false, out float unseenNext);
        Assert.Equal(drawnRun, unseenRun);
        Assert.Equal(drawnNext, unseenNext);
        Assert.Contains(drawnRun, f => f.Live == 16); // the pool filled, so births were refused alike
        // Emission of 1.5 seconds and lives of up to 0.9 end by 2.4 seconds, well before the 200
        // frames (3.3 seconds) are over.
        Assert.False(drawnRun[^1].Playing);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 5f)]
    public void Moving_the_emitter_carries_its_particles_only_outside_world_space(bool worldSpace, float expectedX)
    {
        var (host, fx) = Make(p =>
        {
            p.EmissionRate = 0;
            p.BurstCount = 5;
            p.SpeedMin = p.SpeedMax = 0;
            p.SimulateInWorldSpace = worldSpace;
        });
        using (host)
        {
            // One frame passes with the emitter at 0 before it moves. With no speed, a change in x
            // can only come from being carried, and Live gives world positions in both modes: 0
            // when left behind, 5 when carried.
            host.Step();
            fx.Owner.Position = new Vector2(5, 0);
            host.Step();
            foreach (Particle p in fx.Live)
                Assert.Equal(expectedX, p.Position.X, 4);
        }
    }

    [Fact]
    public void Simulating_allocates_nothing()
    {
        var (host, fx) = Make(p =>
        {
            p.MaxParticles = 64;
            p.EmissionRate = 200;
            p.LifetimeMin = 0.1f;
            p.LifetimeMax = 0.4f;
            p.ShapeRadius = 1;
        });
        using (host)
        {
            // Warms up first, so one-time costs of the early frames stay out of the measurement.
            host.RunFrames(30);
            Assert.Equal(0, ThreadAllocations.During(() =>
            {
                for (int i = 0; i < 2000; i++)
                {
                    // Restarts at 0, 500, 1000 and 1500 put Play under the same rule. Simulate is
                    // called directly, which keeps the host's own frame work out of the count.
                    if (i % 500 == 0)
                        fx.Play();
                    fx.Simulate(1f / 60);
                }
            }));
        }
    }
}
