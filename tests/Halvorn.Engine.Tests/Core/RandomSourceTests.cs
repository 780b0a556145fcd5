/*
 * Checks that a seed makes a run repeatable and that game logic and visual effects draw from
 * separate random sources. Each test draws a short series of numbers from a host, builds another
 * host with the same or a different seed, and compares the series.
 */
using Halvorn.Engine;

namespace Halvorn.Engine.Tests.Core;

public sealed class RandomSourceTests
{
    /// <summary>
    /// Drawing advances the source, so a second call continues the series unless the source is
    /// seeded again.
    /// </summary>
    private static int[] Draws(System.Random random, int n = 8) => Enumerable.Range(0, n).Select(_ => random.Next()).ToArray();

    [Fact]
    public void The_options_seed_repeats_both_sources_and_reseeding_starts_them_over()
    {
        int[] game, looks;
        using (var host = new HeadlessHost(new EngineOptions { Seed = 21 }))
        {
            Assert.Equal(21, host.Engine.RandomSeed);
            game = Draws(host.Engine.GameRandom);
            looks = Draws(host.Engine.CosmeticRandom);
            Assert.NotEqual(game, looks); // the look draws must not mirror the game's
            host.Engine.SeedRandom(21);
            Assert.Equal(game, Draws(host.Engine.GameRandom));
        }
        using (var again = new HeadlessHost(new EngineOptions { Seed = 21 }))
        {
            Assert.Equal(game, Draws(again.Engine.GameRandom));
            Assert.Equal(looks, Draws(again.Engine.CosmeticRandom));
        }
        using var other = new HeadlessHost(new EngineOptions { Seed = 22 });
        Assert.NotEqual(game, Draws(other.Engine.GameRandom));
    }

    [Fact]
    public void Particles_draw_from_the_cosmetic_source_and_leave_the_game_source_alone()
    {
        static (int[] game, string[] speeds) Run(bool withParticles)
        {
            using var host = new HeadlessHost(new EngineOptions { Seed = 5 });
            var speeds = Array.Empty<string>();
            if (withParticles)
            {
                var ps = new GameObject("fx").AddComponent<ParticleSystem>();
                ps.Emit(5);
                // Turned into strings so that velocity and position are compared together,
                // particle by particle.
                speeds = ps.Particles.ToArray().Select(p => p.Velocity + " " + p.Position).ToArray();
            }
            host.StepFrames(3);
            return (Draws(host.Engine.GameRandom), speeds);
        }

        var plain = Run(false);
        var (game, speeds) = Run(true);
        // Had emitting used even one number from the game source, the later draws would be shifted
        // and differ from the plain run.
        Assert.Equal(plain.game, game);
        Assert.Equal(speeds, Run(true).speeds); // a seeded run shows the same effects too
    }
}
