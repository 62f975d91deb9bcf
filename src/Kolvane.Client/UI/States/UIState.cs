using Kolvane.Engine;
using Kolvane.Engine.Animation;

/// <summary>The common base of every <see cref="UIState{T}"/> (one editor draws them all); no data, no behaviour.</summary>
public abstract class UIStateBaseClassForCustomPropertyDrawer
{
}

/// <summary>One visual state: the sub-objects visible in it, and the clips played when entering and leaving it.</summary>
public sealed class UIStateState
{
    /// <summary>The objects shown in this state; every object named by another state of the same set is hidden here.</summary>
    public SceneObject[] Objects = [];

    /// <summary>Played when the widget enters this state with animation.</summary>
    public AnimationClip? InAnimation;

    /// <summary>Played when the widget leaves this state with animation.</summary>
    public AnimationClip? OutAnimation;

    public UIStateState()
    {
    }

    public UIStateState(AnimationClip? inAnimation, AnimationClip? outAnimation, params SceneObject[] objects)
    {
        Objects = objects;
        InAnimation = inAnimation;
        OutAnimation = outAnimation;
    }
}

/// <summary>
/// The looks of one aspect of a widget: each value of the enumeration <typeparamref name="T"/> (whose first value,
/// 0, is None and has no look) maps to a <see cref="UIStateState"/>. The mapping is authored by the widget's
/// template; the widget's code only asks for a value with <see cref="SetState"/>. Without a clip player the change is
/// instant (objects switched on and off); with one, the old state's out clip and the new state's in clip play one
/// after the other, and the clips show and hide what they need.
/// </summary>
public class UIState<T> : UIStateBaseClassForCustomPropertyDrawer where T : struct, Enum
{
    /// <summary>The token of an animated change: the change goes on only while it is active.</summary>
    public sealed class AnimationProcess
    {
        public bool IsActive;
    }

    /// <summary>The values that have a visual state.</summary>
    public List<T> keys = new();

    /// <summary>The visual state of the key at the same position.</summary>
    public List<UIStateState> values = new();

    protected T currentKey;
    protected UIStateState? currentState;
    protected UIStateState? previousState;
    protected ClipPlayer? animationComponent;
    protected AnimationProcess animationProcess = new();

    /// <summary>The value last asked for (None until the first request).</summary>
    public T CurrentKey => currentKey;

    /// <summary>The visual state last entered.</summary>
    public UIStateState? CurrentState => currentState;

    /// <summary>The visual state entered before <see cref="CurrentState"/>.</summary>
    public UIStateState? PreviousState => previousState;

    /// <summary>Adds the look of <paramref name="key"/> (for templates).</summary>
    public UIState<T> Add(T key, UIStateState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        keys.Add(key);
        values.Add(state);
        return this;
    }

    /// <summary>Adds the look of <paramref name="key"/>: these objects shown, no clips (for templates).</summary>
    public UIState<T> Add(T key, params SceneObject[] objects) => Add(key, new UIStateState { Objects = objects });

    /// <summary>
    /// Shows the look of <paramref name="key"/>. Asking for the current value does nothing (the callback does not
    /// run). With <paramref name="animation"/> the change plays the clips on that player; without, it is instant.
    /// <paramref name="callback"/> runs when the change is over. A key without a look still becomes the current one.
    /// </summary>
    public void SetState(T key, ClipPlayer? animation = null, Action? callback = null)
    {
        if (EqualityComparer<T>.Default.Equals(currentKey, key))
        {
            return;
        }

        var index = keys.IndexOf(key);
        if (index >= 0)
        {
            animationComponent = animation;
            previousState = currentState;
            currentState = values[index];
            if (animation is null)
            {
                ApplyInstant(values[index], callback);
            }
            else
            {
                _ = Animate(animation, callback);
            }
        }

        currentKey = key;
    }

    /// <summary>Switches every object named by any state: on when the new state names it, off otherwise.</summary>
    private void ApplyInstant(UIStateState state, Action? callback)
    {
        var all = new HashSet<SceneObject>();
        foreach (var v in values)
        {
            foreach (var o in v.Objects)
            {
                if (o is not null)
                {
                    all.Add(o);
                }
            }
        }

        var shown = new HashSet<SceneObject>(state.Objects.Where(o => o is not null));
        foreach (var o in all)
        {
            if (o.IsAlive)
            {
                o.SetActive(shown.Contains(o));
            }
        }

        // An animated change still running is not cancelled: it goes on waiting but plays nothing more.
        callback?.Invoke();
    }

    private async Task Animate(ClipPlayer player, Action? callback)
    {
        try
        {
            animationProcess.IsActive = false;
            var process = new AnimationProcess { IsActive = true };
            animationProcess = process;
            if (previousState is not null && process.IsActive && previousState.OutAnimation is { } outClip)
            {
                await PlayAnimation(outClip);
            }
            // The state entered is read now, after the wait: a newer change may have moved it on.
            if (process.IsActive && currentState?.InAnimation is { } inClip)
            {
                await PlayAnimation(inClip);
            }

            callback?.Invoke();
        }
        catch (Exception e)
        {
            player.Scene.ReportException(e, "visual state change");
        }
    }

    /// <summary>Plays <paramref name="clip"/> on the current clip player and holds for its length rounded up to whole seconds, plus 10 ms.</summary>
    private async Task PlayAnimation(AnimationClip clip)
    {
        var player = animationComponent;
        if (player is null || !player.IsAlive)
        {
            return;
        }

        if (!player.HasClip(clip.Name))
        {
            player.AddClip(clip);
        }

        _ = player.Play(clip.Name);
        await player.Scene.Delay(HoldMilliseconds(clip));
    }

    /// <summary>How long a clip holds the sequence: ⌈length in seconds⌉ × 1000 + 10 ms.</summary>
    public static int HoldMilliseconds(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return (int)Math.Ceiling(clip.Length) * 1000 + 10;
    }
}
