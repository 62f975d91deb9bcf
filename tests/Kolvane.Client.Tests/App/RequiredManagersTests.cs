/*
 * Checks what happens when a component needs a manager that its scene does not contain. Each case
 * builds a scene with a single root object, adds just the components under test, triggers a send
 * and expects an exception carrying the missing type. The last test uses a full fixture to show
 * that a daily placement does go out once its manager exists. The scene is entered before
 * components are added, since the sends run in the context of the current scene.
 */
using Kolvane.App.Timers;
using Kolvane.Client.Tests.Support;
using Kolvane.Domain;
using Kolvane.Engine;
using Kolvane.Engine.Platform;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Client.Tests.App;

/// <summary>A registry whose scene lacks the manager it sends through says so, naming the type, instead of doing nothing.</summary>
public class RequiredManagersTests
{
    /// <summary>
    /// Gives the scene its own in-memory preferences, so components that read or write settings do
    /// not touch a store shared with other tests.
    /// </summary>
    private static (Scene Scene, SceneObject Root) BareScene()
    {
        var scene = new Scene("bare");
        OSTPlayerPrefs.UseForScene(scene, new InMemoryPreferences());
        return (scene, scene.CreateObject("Managers"));
    }

    /// <summary>
    /// A row holds a label, the action that must fail and the simple name of the manager expected
    /// in the exception.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string> Sends => new()
    {
        { "a duel turn", root => root.AddComponent<GameManager>().PlayerMoved("g", [new MoveData { Index = 1, Value = 2 }]), nameof(GameServerConnection) },
        { "a daily placement", root => root.AddComponent<DailyChallengesManager>().PlayerMoved("2026-12-25", [new MoveData { Index = 1, Value = 2 }]), nameof(GameServerFacade) },
        { "the end of the energy cooldown", root => root.AddComponent<KolvaneEnergyManager>(e => e.Cooldown = 1f).Tick(2f), nameof(GameServerFacade) },
        { "an avatar choice", root =>
            {
                // The energy and game managers are added first, so the manager reported missing is
                // the server facade and not one of these two.
                root.AddComponent<KolvaneEnergyManager>();
                root.AddComponent<GameManager>();
                var users = root.AddComponent<UserDatabaseManager>();
                users.PlayerId = "5";
                users.AddUser(new User { Id = 5, Username = "Ada", Level = 1 }, false);
                users.UpdateAvatarInfo(string.Empty, users.imageDatas[0].UserImageId, "#112233FF", "#445566FF");
            }, nameof(GameServerFacade) },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void A_registry_without_the_manager_it_sends_through_fails_naming_it(string what, Action<SceneObject> send, string missing)
    {
        _ = what; // names the case in the test list
        var (scene, root) = BareScene();
        using var entered = scene.Enter();
        var e = Assert.Throws<MissingManagerException>(() => send(root));
        // The type is checked as well as the text, so callers can rely on ManagerType without
        // parsing the message.
        Assert.Equal(missing, e.ManagerType.Name);
        Assert.Contains(missing, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Require_names_the_missing_type_and_who_needed_it_while_optional_answers_null()
    {
        var (scene, _) = BareScene();
        var e = Assert.Throws<MissingManagerException>(() => TimersManager.Require(scene, "the nudge timer"));
        Assert.Equal(typeof(TimersManager), e.ManagerType);
        // The second argument of Require ends up in the parentheses, which tells a reader of the
        // log which feature asked.
        Assert.Equal("The scene has no TimersManager (needed by the nudge timer).", e.Message);
        Assert.Null(TimersManager.Optional(scene));
    }

    [Fact]
    public void Once_the_manager_is_there_the_same_registry_sends_through_it()
    {
        var f = new ManagersFixture();
        using var _ = f.Scene.Enter();
        f.Daily.PlayerMoved("2026-12-25", [new MoveData { Index = 4, Value = 9 }]);
        // Exactly one message of this type must be sent for one placement; a duplicate would fail
        // too.
        Assert.Single(f.Connection.Sent.OfType<DailyChallengeStepMessage>());
    }
}
