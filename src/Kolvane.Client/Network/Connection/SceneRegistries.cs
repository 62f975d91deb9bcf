using Kolvane.App.Timers;
using Kolvane.Domain;
using Kolvane.Engine;

namespace Kolvane.Network;

/// <summary>
/// The registries of the scene a component lives in, each resolved once on first use: a scene built without one
/// fails naming it and the component that needed it. Resolving late lets the component be created before the
/// registries of its scene.
/// </summary>
internal sealed class SceneRegistries(Component owner)
{
    private GameManager? games;
    private UserDatabaseManager? users;
    private DailyChallengesManager? daily;
    private KolvaneEnergyManager? energy;
    private TimersManager? timers;
    private TutorialManager? tutorial;

    public GameManager Games => games ??= GameManager.Require(owner.Scene, owner);

    public UserDatabaseManager Users => users ??= UserDatabaseManager.Require(owner.Scene, owner);

    public DailyChallengesManager Daily => daily ??= DailyChallengesManager.Require(owner.Scene, owner);

    public KolvaneEnergyManager Energy => energy ??= KolvaneEnergyManager.Require(owner.Scene, owner);

    public TimersManager Timers => timers ??= TimersManager.Require(owner.Scene, owner);

    public TutorialManager Tutorial => tutorial ??= TutorialManager.Require(owner.Scene, owner);
}
