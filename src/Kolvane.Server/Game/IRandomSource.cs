using System.Security.Cryptography;

namespace Kolvane.Server.Game;

/// <summary>
/// Where the game logic takes its chance from: deals, bot plans and think times, who moves first, which bot is
/// picked or made, the seed of each new game's puzzle and the seeds of the daily challenge's deals. The server uses one source for all of them, so a server
/// started with <see cref="RandomSource.Seeded"/> (and a stepped clock) replays the same games from the same
/// seed. Identifiers, tokens and names keep their own cryptographic randomness: they are not game logic.
/// </summary>
public interface IRandomSource
{
    /// <summary>The generator for the game logic's draws; safe to use from several threads at once.</summary>
    Random Random { get; }

    /// <summary>
    /// A seed for a sequence a player must not work out in advance: a new game's puzzle, a daily challenge's deals.
    /// </summary>
    long NextSeed();
}

/// <summary>The sources the server knows.</summary>
public static class RandomSource
{
    /// <summary>
    /// The default: <see cref="System.Random.Shared"/> for draws, the cryptographic generator for seeds (so nobody
    /// who has watched the deals can work out the next puzzle).
    /// </summary>
    public static IRandomSource Shared { get; } = new SharedSource();

    /// <summary>
    /// Every draw from one generator made from <paramref name="seed"/>: the same calls in the same order give the
    /// same answers. Calls are serialized; their order is what the server does, so concurrent games on one seeded
    /// server interleave as their threads do. Meant for tests and replays, not for a public server.
    /// </summary>
    public static IRandomSource Seeded(int seed) => new SeededSource(seed);

    private sealed class SharedSource : IRandomSource
    {
        public Random Random => System.Random.Shared;
        public long NextSeed() => BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));
    }

    private sealed class SeededSource(int seed) : IRandomSource
    {
        public Random Random { get; } = new LockedRandom(seed);
        public long NextSeed() => Random.NextInt64(long.MinValue, long.MaxValue);
    }

    /// <summary>A seeded <see cref="System.Random"/> whose every draw holds a lock, so it may be shared by threads.</summary>
    private sealed class LockedRandom(int seed) : Random
    {
        private readonly Random inner = new(seed);
        private readonly Lock gate = new();

        public override int Next()
        {
            lock (gate)
            {
                return inner.Next();
            }
        }
        public override int Next(int maxValue)
        {
            lock (gate)
            {
                return inner.Next(maxValue);
            }
        }
        public override int Next(int minValue, int maxValue)
        {
            lock (gate)
            {
                return inner.Next(minValue, maxValue);
            }
        }
        public override long NextInt64()
        {
            lock (gate)
            {
                return inner.NextInt64();
            }
        }
        public override long NextInt64(long maxValue)
        {
            lock (gate)
            {
                return inner.NextInt64(maxValue);
            }
        }
        public override long NextInt64(long minValue, long maxValue)
        {
            lock (gate)
            {
                return inner.NextInt64(minValue, maxValue);
            }
        }
        public override double NextDouble()
        {
            lock (gate)
            {
                return inner.NextDouble();
            }
        }
        public override float NextSingle()
        {
            lock (gate)
            {
                return inner.NextSingle();
            }
        }
        public override void NextBytes(byte[] buffer)
        {
            lock (gate)
            {
                inner.NextBytes(buffer);
            }
        }
        public override void NextBytes(Span<byte> buffer)
        {
            lock (gate)
            {
                inner.NextBytes(buffer);
            }
        }
        protected override double Sample()
        {
            lock (gate)
            {
                return inner.NextDouble();
            }
        }
    }
}
