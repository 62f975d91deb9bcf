/*
 * Checks a set that pairs subscribing with unsubscribing, so that a listener can drop its handlers
 * in one step. The first test ties the set to a component and ends it by destroying the object;
 * the second drives a set by hand through filling, clearing, refilling and disposal. The last
 * shows the effect on a real board screen, which must stop reacting to the game registry after it
 * is closed.
 */
using Kolvane.Client.Tests.Board;
using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Client.Tests.App;

public class SubscriptionsTests
{
    private sealed class Source
    {
        public event Action<int>? Raised;

        /// <summary>
        /// The event is null while it has no handlers, which counts as zero.
        /// </summary>
        public int Listeners => Raised?.GetInvocationList().Length ?? 0;

        public void Raise(int value) => Raised?.Invoke(value);
    }

    private sealed class Listener : Component
    {
        public Source? Source { get; set; }

        public List<int> Heard { get; } = new();

        /// <summary>
        /// Awake subscribes at once, so Source must already be set; the callback given to
        /// AddComponent does that. Two Heard.Add delegates are equal because they share target and
        /// method, so the removal finds the handler.
        /// </summary>
        protected override void Awake() => Subscriptions.Of(this).On(Source, s => s.Raised += Heard.Add, s => s.Raised -= Heard.Add);
    }

    [Fact]
    public void A_set_of_a_component_is_undone_when_its_object_is_destroyed()
    {
        var scene = new Scene("subscriptions");
        using var entered = scene.Enter();
        var source = new Source();
        var listener = scene.CreateObject("Listener").AddComponent<Listener>(l => l.Source = source);

        source.Raise(1);
        EngineObject.DestroyImmediate(listener.SceneObject);
        source.Raise(2);

        Assert.Equal([1], listener.Heard);
        Assert.Equal(0, source.Listeners);
    }

    [Fact]
    public void Clear_undoes_everything_once_skips_missing_sources_and_the_set_can_be_filled_again()
    {
        var source = new Source();
        var order = new List<string>();
        var set = new Subscriptions();
        set.On(source, s => s.Raised += Ignore, s => { s.Raised -= Ignore; order.Add("first"); })
            .On((Source?)null, s => s.Raised += Ignore, s => order.Add("never"))
            .On(() => order.Add("static on"), () => order.Add("static off"));
        // Three calls give two entries: the one with the null source is skipped, and neither of
        // its callbacks runs.
        Assert.Equal(2, set.Count);
        Assert.Equal(1, source.Listeners);

        set.Clear();
        set.Clear();
        // Entries are undone in reverse order of registration, and the second Clear repeats
        // nothing.
        Assert.Equal(["static on", "static off", "first"], order);
        Assert.True(set.IsEmpty);
        Assert.Equal(0, source.Listeners);

        set.On(source, s => s.Raised += Ignore, s => s.Raised -= Ignore);
        Assert.Equal(1, source.Listeners);
        set.Dispose();
        Assert.Equal(0, source.Listeners);
    }

    [Fact]
    public void A_closed_board_no_longer_hears_the_registry()
    {
        using var f = new BoardFixture();
        var data = BoardFixture.Game(turn: false);
        var screen = f.Open(data);
        var starts = 0;
        screen.OnScreenMoveStart += () => starts++;
        f.Run(() => f.Games.StartMove(data));
        Assert.Equal(1, starts);

        f.Run(() => f.Navigation.Replace<Kolvane.Screens.Profile.SettingsScreen>());
        // The replaced screen closes only as time passes, so the clock is advanced before IsClosed
        // is checked.
        f.Host.Advance(0.5);
        Assert.True(screen.IsClosed);
        f.Run(() => f.Games.StartMove(data));
        f.Run(() => f.Games.HandleMoves(data, [BoardFixture.Move(3, 4, BoardFixture.OpponentId)], []));

        // The count is still the 1 from before closing, although the registry raised both a move
        // start and new moves.
        Assert.Equal(1, starts);
    }

    private static void Ignore(int value)
    {
    }
}
