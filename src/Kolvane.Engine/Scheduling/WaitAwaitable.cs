/*
 * Suspends an async method by handing its continuation to the scheduler of the owner's scene.
 * Because IsCompleted is false, each await reaches Schedule, which picks the registration by kind.
 * GetResult is empty, so the await produces no value.
 */
using System.Runtime.CompilerServices;

namespace Kolvane.Engine.Scheduling;

/// <summary>The awaitable returned by <see cref="Wait"/>.</summary>
public readonly struct WaitAwaitable
{
    private readonly EngineObject owner;
    private readonly byte kind;
    /// <summary>
    /// Seconds for kinds 0 and 1, a frame count for kind 2; the remaining kinds ignore it.
    /// </summary>
    private readonly double value;
    private readonly Func<bool>? predicate;

    internal WaitAwaitable(EngineObject owner, byte kind, double value, Func<bool>? predicate)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        this.kind = kind;
        this.value = value;
        this.predicate = predicate;
    }

    /// <summary>Part of the await pattern.</summary>
    public Awaiter GetAwaiter() => new(this);

    /// <summary>Part of the await pattern.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly WaitAwaitable wait;

        internal Awaiter(WaitAwaitable wait) => this.wait = wait;

        /// <summary>Always false: a wait always yields to the frame.</summary>
        public bool IsCompleted => false;

        /// <summary>Part of the await pattern.</summary>
        public void GetResult()
        {
        }

        /// <inheritdoc/>
        public void OnCompleted(Action continuation) => Schedule(continuation);

        /// <inheritdoc/>
        public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

        private void Schedule(Action continuation)
        {
            var w = wait;
            // With a dead owner the continuation is dropped, so the code after the await does not
            // resume through this wait.
            if (!w.owner.alive)
            {
                return;
            }

            var scheduler = w.owner.Scene.Routines;
            switch (w.kind)
            {
                case 0: scheduler.RegisterSeconds(w.owner, w.value, false, continuation); break;
                case 1: scheduler.RegisterSeconds(w.owner, w.value, true, continuation); break;
                // The cast drops the fraction, so 2.9 registers 2 frames.
                case 2: scheduler.RegisterFrames(w.owner, (int)w.value, continuation); break;
                // Kinds other than 0, 1 and 2 land here, so they must be constructed with a
                // predicate.
                default: scheduler.RegisterUntil(w.owner, w.predicate!, continuation); break;
            }
        }
    }
}
