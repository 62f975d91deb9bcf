using Kolvane.Engine;
using Kolvane.Engine.UI;

/// <summary>Rotates a rectangle by <see cref="rotateSpeed"/> degrees every frame.</summary>
public class RotateRectTransform : Component
{
    public float rotateSpeed = 5f;
    public RectTransform? theRectTransform;

    protected override void Update()
    {
        var rt = theRectTransform ??= GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.Rotation += rotateSpeed;
        }
    }
}
