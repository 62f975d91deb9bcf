using Kolvane.App.Timers;
using Kolvane.Domain;
using Kolvane.Domain.Ratings;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;

namespace Kolvane.Client.Tests.Support;

/// <summary>
/// The domain managers that screens and widgets require, for tests that build screens in a scene of their own:
/// the registries (empty), the social connection and the ratings, with no network behind them.
/// </summary>
public static class TestManagers
{
    public static SceneObject Add(Scene scene)
    {
        using var _ = scene.Enter();
        if (SceneLocal.Get<TypedPreferences>(scene) is null)
        {
            OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
        }

        var root = scene.CreateObject("Managers");
        root.AddComponent<TimersManager>();
        root.AddComponent<UserDatabaseManager>(u => u.Catalogue = Kolvane.Client.Tests.Board.BoardFixture.SharedCatalogue);
        root.AddComponent<GameManager>(g => g.MoveSender = new Kolvane.Client.Tests.Board.RecordingMoveSender());
        root.AddComponent<KolvaneEnergyManager>();
        root.AddComponent<TutorialManager>();
        root.AddComponent<DailyChallengesManager>();
        root.AddComponent<RatingsManager>();
        root.AddComponent<FacebookConnection>(f => f.SocialLogin = new DesktopSocialLogin());
        // An idle connection (never connected) and a facade that sends into a recording one.
        root.AddComponent<GameServerConnection>();
        root.AddComponent<GameServerFacade>(f => f.Connection = new FakeConnection());
        return root;
    }
}
