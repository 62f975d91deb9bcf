namespace Kolvane.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Tweens added to a sequence are played only by it (they leave the
/// tween manager); callbacks run when the timeline reaches them, once per loop, in timeline order. Build the
/// sequence before it starts playing (in the frame it was created).
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> items = new();
    private float appendPoint;
    private float lastAppendAt;

    internal Sequence(Scene scene) : base(scene, 0f)
    {
        ease = Ease.Linear;
    }

    /// <summary>Number of tweens and callbacks in the sequence.</summary>
    public int ItemCount => items.Count;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        var at = appendPoint;
        Insert(at, tween);
        lastAppendAt = at;
        appendPoint = at + tween.FullDuration;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the last appended item, so both play together.</summary>
    public Sequence Join(Tween tween) => Insert(lastAppendAt, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline (does not move the append point).</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (tween == this)
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }

        if (tween.scene != scene)
        {
            throw new ArgumentException("The tween belongs to another scene.", nameof(tween));
        }

        if (tween.sequence is not null)
        {
            throw new InvalidOperationException("The tween is already part of a sequence.");
        }

        if (tween.killed)
        {
            throw new InvalidOperationException("The tween has been killed.");
        }

        if (tween.started)
        {
            throw new InvalidOperationException("The tween has already started playing.");
        }

        if (tween.loops < 0)
        {
            throw new ArgumentException("A tween inside a sequence cannot loop forever.", nameof(tween));
        }

        tween.manager?.Detach(tween);
        tween.sequence = this;
        atSeconds = Math.Max(0f, atSeconds);
        AddItem(new Item { At = atSeconds, Tween = tween });
        duration = Math.Max(duration, atSeconds + tween.FullDuration);
        return this;
    }

    /// <summary>Moves the end of the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        appendPoint += Math.Max(0f, seconds);
        lastAppendAt = appendPoint;
        duration = Math.Max(duration, appendPoint);
        return this;
    }

    /// <summary>Adds <paramref name="callback"/> at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(appendPoint, callback);

    /// <summary>Adds <paramref name="callback"/> at <paramref name="atSeconds"/> on the timeline.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        atSeconds = Math.Max(0f, atSeconds);
        AddItem(new Item { At = atSeconds, Callback = callback });
        duration = Math.Max(duration, atSeconds);
        return this;
    }

    private void CheckOpen()
    {
        if (started)
        {
            throw new InvalidOperationException("The sequence has already started; build it before it plays.");
        }

        if (killed)
        {
            throw new InvalidOperationException("The sequence has been killed.");
        }
    }

    private void AddItem(Item item)
    {
        // Keep timeline order; equal times keep insertion order.
        var i = items.Count;
        while (i > 0 && items[i - 1].At > item.At)
        {
            i--;
        }

        items.Insert(i, item);
    }

    private protected override void OnStartup()
    {
    }

    private protected override void BeginLoop(int loopIndex, bool silent)
    {
        var forwardLoop = loopType != LoopType.Yoyo || (loopIndex & 1) == 0;
        if (!forwardLoop)
        {
            return;
        }

        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Fired = false;
            items[i] = item;
        }
        // Rewind the children, last first, so the earliest tween's start value wins.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].Tween;
            if (t is { killed: false, started: true } && !OwnerGone(t))
            {
                t.GotoPosition(0f, true);
            }
        }
    }

    private static bool OwnerGone(Tween t) => t.owner is { alive: false };

    private protected override void ApplyLoopTime(float loopTime, float eased, bool forward, bool silent)
    {
        var time = duration > 0f ? eased * duration : 0f;
        for (var i = 0; i < items.Count; i++)
        {
            if (killed)
            {
                return;
            }

            var item = items[i];
            if (item.Callback is not null)
            {
                if (!forward || item.Fired || time < item.At - 1e-5f)
                {
                    continue;
                }

                item.Fired = true;
                items[i] = item;
                if (!silent)
                {
                    Invoke(item.Callback, "sequence callback");
                }

                continue;
            }
            var t = item.Tween!;
            if (t.killed || OwnerGone(t))
            {
                continue;
            }

            var local = time - item.At;
            if (local < 0f)
            {
                if (t.started)
                {
                    t.GotoPosition(0f, true);
                }

                continue;
            }
            var full = t.FullDuration;
            if (local > full)
            {
                local = full;
            }

            if (t.started && t.position == local && (t.complete || local < full))
            {
                continue;
            }

            t.GotoPosition(local, silent);
        }
    }
}
