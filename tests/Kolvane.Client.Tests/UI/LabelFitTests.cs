using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand.UI;

namespace Kolvane.Client.Tests.UI;

/// <summary>
/// Texts measured with the real font metrics (the headless backend measures as the window does): the labels every
/// screen is built with (shown or waiting to be shown) fit their containers, shrinking where needed, and long player names shrink before they are cut.
/// </summary>
public class LabelFitTests : IDisposable
{
    private readonly Scene scene = new("Label fit test");
    private readonly HeadlessHost host;
    private readonly NavigationScreen navigation;

    public LabelFitTests()
    {
        host = new HeadlessHost(scene, new HeadlessBackend());
        TestManagers.Add(scene);
        using var _ = scene.Enter();
        UiFactory.CreateEventSystem(scene);
        var canvas = UiFactory.CreateCanvas(scene, "UI");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var nav = new SceneObject("Navigation", canvas.SceneObject);
        nav.AddComponent<RectTransform>().Stretch();
        navigation = nav.AddComponent<NavigationScreen>(n => n.DisableHiddenScreens = true);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private T Run<T>(Func<T> action)
    {
        using var _ = scene.Enter();
        return action();
    }

    public static TheoryData<string> Templates() =>
        new(ScreenTemplates.All(new ScreenTemplateSettings()).Select(t => t.RootType.Name).Distinct());

    [Theory]
    [MemberData(nameof(Templates))]
    public void No_label_a_screen_is_built_with_is_cut(string screenType)
    {
        var template = ScreenTemplates.All(new ScreenTemplateSettings()).First(t => t.RootType.Name == screenType);
        var screen = Run(() => (Component)template.InstantiateRoot(navigation.SceneObject));
        host.Step(2);

        var cut = Run(() => screen.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)
            .Where(t => t.Value.Length > 0 && t.Overflow != TextOverflow.Overflow && t.Layout.Truncated)
            .Select(t => $"{t.SceneObject.Path}: \"{t.Value}\" at {t.UsedFontSize:0.#}")
            .ToList());
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    /// <summary>
    /// A player's name in the labels that show names (the server allows up to 20 characters): shorter names shrink
    /// and fit; the longest shrink to the label's minimum and only then are cut.
    /// </summary>
    [Theory]
    [InlineData("MainMenuScreen", "PlayerName", "CalmBadger1234", true)]
    [InlineData("MainMenuScreen", "PlayerName", "WittyBadger38ab1", true)]
    [InlineData("MainMenuScreen", "PlayerName", "Wandering Wombat 123", false)]
    [InlineData("InGameScreen", "Opponent/Name", "SunnyTiger4711", true)]
    [InlineData("InGameScreen", "Player/Name", "CalmBadger1234", true)]
    [InlineData("InGameScreen", "Opponent/Name", "Wandering Wombat 123", false)]
    public void Long_names_shrink_before_they_are_cut(string screenType, string labelPath, string name, bool fits)
    {
        var template = ScreenTemplates.All(new ScreenTemplateSettings()).First(t => t.RootType.Name == screenType);
        var screen = Run(() => (Component)template.InstantiateRoot(navigation.SceneObject));
        var label = Run(() => screen.SceneObject.GetComponentsInChildren<Text>(includeInactive: true)
            .Single(t => t.SceneObject.Path.EndsWith("/" + labelPath, StringComparison.Ordinal)));
        Run(() => label.Value = name);
        host.Step(2);

        var (cut, used) = Run(() => (label.Layout.Truncated, label.UsedFontSize));
        Assert.True(cut != fits, $"\"{name}\" {(cut ? "is cut" : "fits")} at {used:0.#} (size {label.FontSize})");
        if (fits)
        {
            Assert.True(used > label.MinFontSize, $"fits only at the minimum {used:0.#}");
        }
        else
        {
            Assert.Equal(label.MinFontSize, used, 0.01f);
        }

        Assert.True(label.MinFontSize > 0 && label.MinFontSize < label.FontSize);
    }
}
