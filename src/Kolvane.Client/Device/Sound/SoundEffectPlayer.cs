using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.Device.Sound;

/// <summary>
/// Plays, pauses or stops one of its effects when its object is shown or hidden or when the user presses or
/// releases it (presses only count on an interactable control). The effects can be given, or named and taken
/// from the scene's <see cref="SoundManager"/> when first needed.
/// </summary>
public sealed class SoundEffectPlayer : Component, IPointerDownHandler, IPointerUpHandler
{
    public enum Order
    {
        Random = 0,
        Sequential = 1,
    }

    [Flags]
    public enum Occurrence
    {
        None = 0,
        Enable = 1,
        Disable = 2,
        Click = 4,
        Release = 8,
    }

    public SoundEffect[] soundEffects = [];

    /// <summary>Names of the game's effects to use when <see cref="soundEffects"/> is empty.</summary>
    public string[] effectNames = [];

    public Order playOrder;

    public Occurrence playOn;

    public Occurrence pauseOn;

    public Occurrence stopOn;

    public bool loop;

    public int currentIndex = -1;

    public Selectable? selectable;

    /// <summary>The random choice of the random order.</summary>
    public Random Random { get; set; } = new();

    protected override void Start()
    {
        selectable ??= GetComponent<Selectable>();
    }

    private SoundManager? Manager => SoundManager.Optional(Scene);

    private SoundEffect[] Effects
    {
        get
        {
            if (soundEffects.Length == 0 && effectNames.Length > 0 && Manager is { } m)
            {
                var found = effectNames.Select(n => m.Effects.GetValueOrDefault(n)).OfType<SoundEffect>().ToArray();
                if (found.Length == effectNames.Length)
                {
                    soundEffects = found;
                }

                return found;
            }

            return soundEffects;
        }
    }

    protected override void OnEnable() => Fire(Occurrence.Enable);

    protected override void OnDisable() => Fire(Occurrence.Disable);

    public void OnPointerDown(PointerEventData e)
    {
        if (Usable)
        {
            Fire(Occurrence.Click);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Usable)
        {
            Fire(Occurrence.Release);
        }
    }

    private bool Usable => (selectable ??= GetComponent<Selectable>()) is { } s && s.IsInteractable();

    private void Fire(Occurrence occurrence)
    {
        if (playOn.HasFlag(occurrence))
        {
            Play();
        }

        if (pauseOn.HasFlag(occurrence))
        {
            Pause();
        }

        if (stopOn.HasFlag(occurrence))
        {
            Stop();
        }
    }

    /// <summary>Chooses the next effect (by the order) and plays it, looping under its name when <see cref="loop"/> is set.</summary>
    public void Play()
    {
        var effects = Effects;
        if (effects.Length == 0)
        {
            return;
        }

        int index;
        if (effects.Length < 2)
        {
            index = 0;
        }
        else if (playOrder == Order.Sequential)
        {
            index = currentIndex + 1 >= effects.Length ? 0 : currentIndex + 1;
        }
        else
        {
            index = Random.Next(effects.Length);
        }

        currentIndex = index;
        var manager = Manager;
        if (manager is null)
        {
            return;
        }

        if (loop)
        {
            manager.PlayLoopingSoundEffect(effects[index], effects[index].name);
        }
        else
        {
            manager.PlaySoundEffect(effects[index]);
        }
    }

    public void Pause()
    {
        if (Current is { } effect)
        {
            Manager?.PauseLoopingSoundEffect(effect.name);
        }
    }

    public void Stop()
    {
        if (Current is { } effect)
        {
            Manager?.StopLoopingSoundEffect(effect.name);
        }
    }

    public void ResetIndex() => currentIndex = -1;

    private SoundEffect? Current => currentIndex >= 0 && currentIndex < soundEffects.Length ? soundEffects[currentIndex] : null;
}

/// <summary>The press sound of the theme's buttons.</summary>
public static class ButtonSound
{
    public static SoundEffectPlayer Add(SceneObject button) => button.AddComponent<SoundEffectPlayer>(p =>
    {
        p.effectNames = [GameSounds.Button];
        p.playOn = SoundEffectPlayer.Occurrence.Click;
    });
}
