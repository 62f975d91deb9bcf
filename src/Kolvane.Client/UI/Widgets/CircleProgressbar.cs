using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;

namespace Ostrand.UI
{
    /// <summary>A circular progress bar: <see cref="Progress"/> is the fill amount of its image.</summary>
    public class CircleProgressbar : Component
    {
        /// <summary>The filled image (the one on the same object unless set).</summary>
        public Image? progressBarImage;

        private Image? Bar => progressBarImage ??= GetComponent<Image>();

        /// <summary>0..1.</summary>
        public float Progress
        {
            get => Bar?.FillAmount ?? 0f;
            set
            {
                if (Bar is { } image) image.FillAmount = value;
            }
        }
    }

    /// <summary>Bobs a rectangle around its start position: position = start + motion × sin(t + offset).</summary>
    public class SineWaveAnimation : Component
    {
        public Vector2 _animationMotion;
        public float _timingOffset;
        public RectTransform? _rectTransform;
        protected Vector2 _originalPosition;

        protected override void Start()
        {
            _rectTransform ??= GetComponent<RectTransform>();
            if (_rectTransform is not null) _originalPosition = _rectTransform.AnchoredPosition;
        }

        protected override void Update()
        {
            if (_rectTransform is null) return;
            var s = MathF.Sin(Scene.Time.TimeSinceStart + _timingOffset);
            _rectTransform.AnchoredPosition = _originalPosition + _animationMotion * s;
        }
    }
}

/// <summary>Plays the open clip on every enabling (with <see cref="playOnEnable"/>) and the close clip on request.</summary>
public class AnimationController : Component
{
    public ClipPlayer? animationComponent;
    public AnimationClip? openAnimation;
    public AnimationClip? closeAnimation;
    public bool playOnEnable;

    protected override void Awake()
    {
        animationComponent ??= GetComponent<ClipPlayer>();
        if (playOnEnable && animationComponent is not null) animationComponent.PlayAutomatically = false;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) PlayOpenAnimation();
    }

    public void PlayOpenAnimation() => Play(openAnimation);

    public void PlayCloseAnimation() => Play(closeAnimation);

    private void Play(AnimationClip? clip)
    {
        if (clip is null || animationComponent is null) return;
        if (!animationComponent.HasClip(clip.Name)) animationComponent.AddClip(clip);
        _ = animationComponent.Play(clip.Name);
    }
}

/// <summary>An event with an id, fired by <see cref="AnimationEventTrigger.FireEventByID"/>.</summary>
public sealed class EventWithID
{
    public string id = string.Empty;
    public readonly UiEvent onEvent = new();
}

/// <summary>Events that animation clips fire (through clip events calling these methods).</summary>
public class AnimationEventTrigger : Component
{
    public readonly UiEvent onEvent = new();
    public readonly List<EventWithID> eventsWithID = new();

    public void FireEvent() => onEvent.Invoke();

    /// <summary>Raises the event of the first entry whose id is <paramref name="id"/> (ordinal); nothing when none matches.</summary>
    public void FireEventByID(string id)
    {
        foreach (var e in eventsWithID)
        {
            if (string.Equals(e.id, id, StringComparison.Ordinal))
            {
                e.onEvent.Invoke();
                return;
            }
        }
    }
}

/// <summary>Plays the clip player's default clip from its start.</summary>
public class AnimationPlayer : Component
{
    public ClipPlayer? animation;

    public void Play()
    {
        var player = animation ??= GetComponent<ClipPlayer>();
        if (player is null) return;
        player.Stop();
        _ = player.Play();
    }
}

/// <summary>From every enabling, forever: waits a random time in [<see cref="minTime"/>, <see cref="maxTime"/>], then plays the default clip.</summary>
public class RandomAnimation : Component
{
    public float minTime = 1f;
    public float maxTime = 3f;
    public ClipPlayer? animationComponent;

    /// <summary>The random source (seedable for tests).</summary>
    public Random Random { get; set; } = Random.Shared;

    private Routine? loop;

    protected override void OnEnable()
    {
        animationComponent ??= GetComponent<ClipPlayer>();
        StopRoutine(loop);
        loop = StartRoutine(async () =>
        {
            while (true)
            {
                var lo = Math.Min(minTime, maxTime);
                var hi = Math.Max(minTime, maxTime);
                await Wait.Seconds(this, lo + (hi - lo) * Random.NextSingle());
                if (!IsActiveAndEnabled) return;
                PlayAnimation();
            }
        });
    }

    protected override void OnDisable()
    {
        StopRoutine(loop);
        loop = null;
    }

    public void PlayAnimation()
    {
        if (animationComponent is null) return;
        _ = animationComponent.Play();
    }
}

/// <summary>Turns a rectangle so that it follows the end of a radial fill.</summary>
public class RotateByFill : Component
{
    /// <summary>Origins of a 360° radial fill.</summary>
    public enum Origin
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    public Image? fillImage;
    public float direction;
    public float offset;

    protected override void Update()
    {
        if (fillImage is null) return;
        direction = fillImage.FillClockwise ? -1f : 1f;
        offset = (Origin)fillImage.FillOrigin switch
        {
            Origin.Bottom => 180f,
            Origin.Right => 270f,
            Origin.Top => 0f,
            Origin.Left => 90f,
            _ => 0f,
        };
        if (GetComponent<RectTransform>() is { } rt) rt.Rotation = fillImage.FillAmount * 360f * direction + offset;
    }
}

/// <summary>Rotates a rectangle by <see cref="rotateSpeed"/> degrees every frame.</summary>
public class RotateRectTransform : Component
{
    public float rotateSpeed = 5f;
    public RectTransform? theRectTransform;

    protected override void Update()
    {
        var rt = theRectTransform ??= GetComponent<RectTransform>();
        if (rt is not null) rt.Rotation += rotateSpeed;
    }
}
