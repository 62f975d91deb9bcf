using Kolvane.Engine;

namespace Ostrand.UI;

/// <summary>
/// The registry of screen templates of a scene: <see cref="ScreenTemplates"/> holds every screen template of the
/// client (set by the scene's builder); a template is found by the screen type its root component carries.
/// </summary>
public sealed class UIScreenFactory : SceneSingleton<UIScreenFactory>
{
    /// <summary>All screen templates; authored in the scene.</summary>
    public ITemplate[] ScreenTemplates = [];

    /// <summary>The error logged when a screen type has no template.</summary>
    public const string MissingTemplateFormat = "Can't find screen with name '{0}' in navigation pool.";

    /// <summary>
    /// The first template whose root component is a <typeparamref name="TScreen"/> (of the current scene's factory),
    /// or null after logging <see cref="MissingTemplateFormat"/>.
    /// </summary>
    public static ITemplate? GetScreenTemplate<TScreen>() where TScreen : UIScreenWithoutIntent =>
        Find(Instance, typeof(TScreen));

    /// <summary>Creates the template of <typeparamref name="TScreen"/> under <paramref name="parent"/>; null when there is none.</summary>
    public static TScreen? InstantiateScreen<TScreen>(SceneObject parent) where TScreen : UIScreenWithoutIntent
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Without a factory the missing template is logged, as for a factory without it.
        var template = Find(Optional(parent.Scene), typeof(TScreen));
        return template?.InstantiateRoot(parent) as TScreen;
    }

    /// <summary>The template for <paramref name="screenType"/> in this factory, or null (logging the error).</summary>
    public ITemplate? GetTemplate(Type screenType) => Find(this, screenType);

    private static ITemplate? Find(UIScreenFactory? factory, Type screenType)
    {
        if (factory is not null)
        {
            foreach (var t in factory.ScreenTemplates)
            {
                if (t is not null && screenType.IsAssignableFrom(t.RootType))
                {
                    return t;
                }
            }
        }

        Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingTemplateFormat, screenType.Name), LogGroups.UI);
        return null;
    }
}
