using Kolvane.Engine;
using Kolvane.Engine.UI;

namespace Ostrand.UI;

/// <summary>
/// The UI input receiver of a canvas: while it is enabled, the graphics of its subtree take pointer ray casts;
/// disabling it makes the whole subtree let pointers pass (it switches ray-cast blocking of a canvas group on the
/// same object). Screens with their own sorted canvas get their own receiver; the navigator disables the one of its
/// canvas to block input while a screen closes, which also covers the screens drawn below it in the hierarchy.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    private CanvasGroup? group;

    /// <summary>The canvas group whose ray-cast blocking this receiver switches (the one on the object, added when missing).</summary>
    public CanvasGroup Group => group ??= SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>True while the subtree takes ray casts.</summary>
    public bool ReceivesInput => Enabled && SceneObject.ActiveInHierarchy;

    protected override void Awake() => Apply(Enabled);

    protected override void OnEnable() => Apply(true);

    protected override void OnDisable()
    {
        // An inactive object takes no input anyway; only an explicit switch-off must close the gate.
        if (!Enabled)
        {
            Apply(false);
        }
    }

    private void Apply(bool receives)
    {
        if (IsAlive)
        {
            Group.BlocksRaycasts = receives;
        }
    }
}
