using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Ostrand.UI;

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
            if (Bar is { } image)
            {
                image.FillAmount = value;
            }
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
        if (_rectTransform is not null)
        {
            _originalPosition = _rectTransform.AnchoredPosition;
        }
    }

    protected override void Update()
    {
        if (_rectTransform is null)
        {
            return;
        }

        var s = MathF.Sin(Scene.Time.TimeSinceStart + _timingOffset);
        _rectTransform.AnchoredPosition = _originalPosition + _animationMotion * s;
    }
}
