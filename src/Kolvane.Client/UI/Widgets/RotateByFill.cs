using Kolvane.Engine;
using Kolvane.Engine.UI;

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
        if (fillImage is null)
        {
            return;
        }

        direction = fillImage.FillClockwise ? -1f : 1f;
        offset = (Origin)fillImage.FillOrigin switch
        {
            Origin.Bottom => 180f,
            Origin.Right => 270f,
            Origin.Top => 0f,
            Origin.Left => 90f,
            _ => 0f,
        };
        if (GetComponent<RectTransform>() is { } rt)
        {
            rt.Rotation = fillImage.FillAmount * 360f * direction + offset;
        }
    }
}
