using System.Numerics;
using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.UI;

/// <summary>Pointer helpers for headless runs that aim at UI objects instead of canvas points.</summary>
public static class UiHostExtensions
{
    /// <summary>The canvas point at the centre of an object's rectangle (layout brought up to date first).</summary>
    public static Vector2 CenterOf(this HeadlessHost host, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        UiSystem.For(host.Scene).UpdateLayout();
        var rt = target.GetComponent<RectTransform>() ?? throw new ArgumentException($"'{target.Path}' has no RectTransform.", nameof(target));
        return rt.LocalToWorld(rt.Rect.Center);
    }

    /// <summary>The canvas point at the centre of the object found by <paramref name="path"/> ("Canvas/Panel/Ok").</summary>
    public static Vector2 CenterOf(this HeadlessHost host, string path) => host.CenterOf(Resolve(host, path));

    /// <summary>Moves to the object's centre, presses and releases (three frames).</summary>
    public static void Click(this HeadlessHost host, string path) => host.Click(host.CenterOf(path));

    public static void Click(this HeadlessHost host, SceneObject target) => host.Click(host.CenterOf(target));

    /// <summary>Drags from the centre of one object to the centre of another.</summary>
    public static void Drag(this HeadlessHost host, string fromPath, string toPath, int steps = 10) =>
        host.Drag(host.CenterOf(fromPath), host.CenterOf(toPath), steps);

    public static void Drag(this HeadlessHost host, SceneObject from, SceneObject to, int steps = 10) =>
        host.Drag(host.CenterOf(from), host.CenterOf(to), steps);

    /// <summary>Drags from an object's centre by <paramref name="offset"/> canvas units.</summary>
    public static void DragBy(this HeadlessHost host, SceneObject from, Vector2 offset, int steps = 10)
    {
        var start = host.CenterOf(from);
        host.Drag(start, start + offset, steps);
    }

    private static SceneObject Resolve(HeadlessHost host, string path) =>
        host.Scene.Find(path) ?? throw new ArgumentException($"No object at '{path}'.", nameof(path));
}
