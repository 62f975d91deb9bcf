using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Kolvane.UI.Widgets;

/// <summary>
/// Keeps a graphic's transparency in step with another's, so a backing plate appears and fades with the text it
/// carries however that text is animated.
/// </summary>
public sealed class AlphaLink : Component
{
    public Graphic? Source;
    public Graphic? Target;

    /// <summary>The target's transparency when the source is fully opaque.</summary>
    public float MaxAlpha = 1f;

    protected override void LateUpdate() => Follow();

    /// <summary>Copies the transparency now.</summary>
    public void Follow()
    {
        if (Source is null || Target is null)
        {
            return;
        }

        Target.Alpha = Source.Color.A * MaxAlpha;
    }
}
