namespace Kolvane.Engine.Animation;

/// <summary>A named state of an <see cref="Animator"/>, playing one clip.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>
    /// The clip played in this state. Without one the state has length 0 and counts as a finished non-looping clip
    /// at its first step (its <see cref="Animator.ClipEnded"/> is raised, exit-time transitions may leave it).
    /// </summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed multiplier of this state.</summary>
    public float Speed { get; set; }

    /// <summary>Clip length in seconds (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>True when the clip loops.</summary>
    public bool Loop => Clip?.Loop ?? false;

    /// <summary>Transitions leaving this state, in the order they were added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
}

/// <summary>
/// A transition to <see cref="To"/>, from a named state or from any state, taken when all its conditions hold and
/// (when set) the state has played to its exit time. Triggers named in the conditions are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<(int Hash, bool IsTrigger, bool Value)> conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state; null for an any-state transition.</summary>
    public AnimatorState? From { get; }

    /// <summary>The destination state.</summary>
    public AnimatorState To { get; }

    /// <summary>Normalised time the source state must have reached; null for none.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to. False by default.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Requires the trigger <paramref name="name"/> to be set (and consumes it).</summary>
    public AnimatorTransition WhenTrigger(string name)
    {
        conditions.Add((Animator.StringToHash(name), true, true));
        return this;
    }

    /// <summary>Requires the bool <paramref name="name"/> to equal <paramref name="value"/>.</summary>
    public AnimatorTransition WhenBool(string name, bool value = true)
    {
        conditions.Add((Animator.StringToHash(name), false, value));
        return this;
    }

    /// <summary>Requires the source state to have reached <paramref name="normalizedTime"/> (1 = its clip's end).</summary>
    public AnimatorTransition WithExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Lets an any-state transition restart its destination state.</summary>
    public AnimatorTransition AllowTransitionToSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }
}

/// <summary>
/// A state machine of named states with clips, driven by triggers and bools: the visual states of screens and widgets
/// ("Open", "Close", "Off" …). Advanced once per frame after tweens; at most one transition is taken per step.
/// </summary>
/// <remarks>
/// The first state added is the default, entered at the first step (or by <see cref="Play"/>). A disabled animator
/// or one on an inactive object keeps its state and time and continues from there when enabled again.
/// Normalised time is time / length: it stops at 1 for a clip that does not loop and grows past 1 (one per loop)
/// for one that does.
/// </remarks>
public sealed class Animator : Component, IFrameTicker
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> stateOrder = new();
    private readonly List<AnimatorTransition> anyState = new();
    private readonly Dictionary<int, (string Name, bool Value, bool IsTrigger)> parameters = new();
    private readonly List<(string State, TaskCompletionSource<bool> Done)> stateWaiters = new();
    private AnimatorState? current;
    private float time;
    private bool endRaised;

    /// <summary>Stable hash of a parameter or state name (FNV-1a of its characters).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name)
            {
                h = (h ^ c) * 16777619;
            }

            return h;
        }
    }

    /// <summary>Overall speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on unscaled (real) time when true.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state entered at the first step; the first state added unless set.</summary>
    public string? DefaultStateName { get; set; }

    /// <summary>Raised with the state's name when the clip of a non-looping state reaches its end (once per entry).</summary>
    public event Action<string>? ClipEnded;

    /// <summary>The current state (null before the first step with no <see cref="Play"/>).</summary>
    public AnimatorState? CurrentState => current;

    /// <summary>Name of the current state, or null.</summary>
    public string? CurrentStateName => current?.Name;

    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => time;

    /// <summary>Normalised time of the current state (see remarks).</summary>
    public float NormalizedTime
    {
        get
        {
            if (current is null)
            {
                return 0f;
            }

            var len = current.Length;
            return len > 0f ? time / len : 1f;
        }
    }

    /// <summary>True when the current state has this name.</summary>
    public bool IsInState(string name) => current is not null && current.Name == name;

    /// <summary>The states in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> States => stateOrder;

    /// <summary>The state with this name, or null.</summary>
    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    /// <summary>Adds a state playing <paramref name="clip"/>.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (states.ContainsKey(name))
        {
            throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        }

        var s = new AnimatorState(name, clip, speed);
        states.Add(name, s);
        stateOrder.Add(s);
        return s;
    }

    private AnimatorState Require(string name) =>
        states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"No state named '{name}'.", nameof(name));

    /// <summary>Adds a transition from the state <paramref name="from"/> to <paramref name="to"/>; add conditions on the result.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        var src = Require(from);
        var t = new AnimatorTransition(src, Require(to));
        src.transitions.Add(t);
        return t;
    }

    /// <summary>Adds a transition from any state to <paramref name="to"/> (checked before the current state's own transitions).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, Require(to));
        anyState.Add(t);
        return t;
    }

    /// <summary>Sets the trigger <paramref name="name"/>; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => SetParameter(name, true, true);

    /// <summary>Sets the trigger with this hash (the name must have been used before, e.g. in a condition).</summary>
    public void SetTrigger(int hash) => SetParameter(hash, null, true, true);

    /// <summary>Clears the trigger <paramref name="name"/>.</summary>
    public void ResetTrigger(string name) => SetParameter(name, false, true);

    /// <summary>Clears the trigger with this hash.</summary>
    public void ResetTrigger(int hash) => SetParameter(hash, null, false, true);

    /// <summary>True while the trigger is set.</summary>
    public bool IsTriggerSet(string name) => parameters.TryGetValue(StringToHash(name), out var p) && p.IsTrigger && p.Value;

    /// <summary>Sets the bool <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => SetParameter(name, value, false);

    /// <summary>Sets the bool with this hash.</summary>
    public void SetBool(int hash, bool value) => SetParameter(hash, null, value, false);

    /// <summary>The bool <paramref name="name"/> (false when never set).</summary>
    public bool GetBool(string name) => parameters.TryGetValue(StringToHash(name), out var p) && !p.IsTrigger && p.Value;

    /// <summary>The bool with this hash.</summary>
    public bool GetBool(int hash) => parameters.TryGetValue(hash, out var p) && !p.IsTrigger && p.Value;

    private void SetParameter(string name, bool value, bool trigger) => SetParameter(StringToHash(name), name, value, trigger);

    private void SetParameter(int hash, string? name, bool value, bool trigger)
    {
        name ??= parameters.TryGetValue(hash, out var old) ? old.Name : hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        parameters[hash] = (name, value, trigger);
    }

    private bool Holds(in (int Hash, bool IsTrigger, bool Value) c) =>
        parameters.TryGetValue(c.Hash, out var p) ? p.Value == c.Value : !c.Value;

    /// <summary>Enters <paramref name="stateName"/> at once at <paramref name="normalizedTime"/> and applies its pose.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Enter(Require(stateName), normalizedTime);

    /// <summary>
    /// A task that completes with true once the animator is in <paramref name="stateName"/> (at once when it is
    /// already), or with false when the animator is destroyed first.
    /// </summary>
    public Task<bool> WaitForState(string stateName)
    {
        if (IsInState(stateName))
        {
            return Task.FromResult(true);
        }

        if (!IsAlive)
        {
            return Task.FromResult(false);
        }

        var tcs = new TaskCompletionSource<bool>();
        stateWaiters.Add((stateName, tcs));
        return tcs.Task;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        current = state;
        endRaised = false;
        var len = state.Length;
        time = Math.Clamp(normalizedTime, 0f, state.Loop ? float.MaxValue : 1f) * len;
        var clip = state.Clip;
        if (clip is not null)
        {
            var local = clip.Loop && len > 0 ? time % len : time;
            clip.FireEvents(-1f, local, e => Scene.ReportException(e, "animation event", this));
            clip.Sample(local);
        }
        for (var i = stateWaiters.Count - 1; i >= 0; i--)
        {
            if (stateWaiters[i].State != state.Name)
            {
                continue;
            }

            var done = stateWaiters[i].Done;
            stateWaiters.RemoveAt(i);
            done.TrySetResult(true);
        }
    }

    /// <summary>Advances the machine by <paramref name="seconds"/> (before speed): plays the clip, raises the clip end, takes a transition.</summary>
    public void Advance(float seconds)
    {
        if (current is null)
        {
            if (stateOrder.Count == 0)
            {
                return;
            }

            Enter(DefaultStateName is { } d ? Require(d) : stateOrder[0], 0f);
        }
        var state = current!;
        var delta = Math.Max(0f, seconds * Speed * state.Speed);
        var clip = state.Clip;
        var len = state.Length;
        if (clip is not null && len > 0f)
        {
            var local = clip.Loop ? time % len : time;
            var wrapped = clip.Play(local, delta, e => Scene.ReportException(e, "animation event", this), out _);
            time = clip.Loop ? time + delta : wrapped;
        }
        else
        {
            clip?.Sample(0f);
        }
        if (current != state)
        {
            return; // an event switched state
        }

        if (!state.Loop && !endRaised && time >= len)
        {
            endRaised = true;
            var handler = ClipEnded;
            if (handler is not null)
            {
                try
                {
                    handler(state.Name);
                }
                catch (Exception e)
                {
                    Scene.ReportException(e, "ClipEnded handler", this);
                }
            }
            if (current != state)
            {
                return;
            }
        }
        TryTransition(state);
    }

    private void TryTransition(AnimatorState state)
    {
        for (var i = 0; i < anyState.Count; i++)
        {
            var t = anyState[i];
            if (t.To == state && !t.CanTransitionToSelf)
            {
                continue;
            }

            if (TryTake(t))
            {
                return;
            }
        }
        var own = state.transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (TryTake(own[i]))
            {
                return;
            }
        }
    }

    private bool TryTake(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && NormalizedTime < exit - 1e-5f)
        {
            return false;
        }

        var conds = t.conditions;
        for (var i = 0; i < conds.Count; i++)
        {
            if (!Holds(conds[i]))
            {
                return false;
            }
        }

        for (var i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            if (c.IsTrigger && parameters.TryGetValue(c.Hash, out var p))
            {
                parameters[c.Hash] = (p.Name, false, true);
            }
        }
        Enter(t.To, 0f);
        return true;
    }

    void IFrameTicker.Tick(float scaledDelta, float unscaledDelta) =>
        Advance(Scene.ReducedMotion ? Scene.ReducedMotionStep : UseUnscaledTime ? unscaledDelta : scaledDelta);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        foreach (var (_, done) in stateWaiters)
        {
            done.TrySetResult(false);
        }

        stateWaiters.Clear();
    }
}
