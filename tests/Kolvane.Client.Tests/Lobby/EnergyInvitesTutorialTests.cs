/*
 * Tests energy, invitation text and the tutorial flag directly on the managers of a
 * ManagersFixture, without opening a screen. Time moves only through explicit Energy.Tick calls,
 * so countdowns are exact and need no waiting. Requests to the server are counted in the messages
 * the fixture's connection has recorded. The test framework creates a new instance for each case,
 * so counts and preferences do not carry over.
 */
using Kolvane.Client.Tests.Support;
using Kolvane.Domain;
using Kolvane.Network;

namespace Kolvane.Client.Tests.Lobby;

public class EnergyInvitesTutorialTests
{
    private readonly ManagersFixture f = new();

    private int ProfileRequests => f.Connection.Sent.OfType<UserProfileMessage>().Count();

    [Fact]
    public void A_half_second_cooldown_reaches_zero_after_half_a_second_of_frames_and_asks_for_the_profile_once()
    {
        var seen = new List<float>();
        f.Energy.OnCooldownChanged += seen.Add;
        f.Energy.Cooldown = 0.5f;

        // Frames of 1/8 s (exact in binary), well past the end.
        for (var i = 0; i < 20; i++)
        {
            // Four ticks use up the half second: 0.375, 0.25, 0.125, 0. The other sixteen run at
            // zero and must neither report nor ask for the profile again.
            f.Energy.Tick(0.125f);
        }

        Assert.Equal(0f, f.Energy.Cooldown);
        Assert.Equal(1, ProfileRequests);
        // One report per frame while it ran, ending on 0; none after.
        Assert.Equal(4, seen.Count);
        Assert.Equal(0f, seen[^1]);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First > p.Second));
    }

    [Fact]
    public void The_unlimited_energy_countdown_raises_both_events_and_asks_for_the_profile_when_it_ends()
    {
        var unlimited = new List<bool>();
        var times = new List<float>();
        f.Energy.OnUnlimitedEnergy += unlimited.Add;
        f.Energy.OnUnlimitedEnergyTimeChanged += times.Add;
        f.Energy.UnlimitedEnergyTime = 1f;
        // Drops whatever the assignment above raised, so the list compared below holds just what
        // the ticks raise.
        unlimited.Clear();

        f.Energy.Tick(0.6f);
        Assert.Equal(0, ProfileRequests);
        // The first tick leaves 0.4, so this one overshoots and must stop at 0 rather than at
        // -0.2. The third tick finds the countdown over and must add no event and no second
        // request.
        f.Energy.Tick(0.6f);
        f.Energy.Tick(0.6f);

        Assert.Equal(0f, f.Energy.UnlimitedEnergyTime);
        Assert.Equal([true, true], unlimited);
        Assert.Equal(2, times.Count);
        Assert.Equal(1, ProfileRequests);
    }

    [Theory]
    [InlineData(true, 3600f)]
    [InlineData(false, 0f)]
    public void The_players_profile_sets_energy_cooldown_and_unlimited_time_which_is_zero_without_the_reward(bool hasReward, float expected)
    {
        f.Users.PlayerId = "42";
        // A stale value that the profile has to overwrite; without it, the row with no reward
        // would pass even if nothing were written.
        f.Energy.UnlimitedEnergyTime = 99f;
        var raised = new List<bool>();
        f.Energy.OnUnlimitedEnergy += raised.Add;
        var rewards = hasReward
            ? new[] { new Reward { Id = 1, ExpiresIn = 3600, Data = new RewardData { Type = RewardData.UnlimitedEnergy24h } } }
            : [];

        f.Users.AddUser(new User { Id = 42, Username = "Ada", Energy = 3, EnergyCooldown = 120, Rewards = rewards }, false);

        Assert.Equal(3, f.Energy.CurrentEnergyCount);
        Assert.Equal(120f, f.Energy.Cooldown);
        Assert.Equal(expected, f.Energy.UnlimitedEnergyTime);
        // The event comes once and carries true in both rows, even where the time becomes 0, so a
        // listener cannot read the end of unlimited energy from the flag.
        Assert.Equal([true], raised);
    }

    [Fact]
    public void The_invitation_link_names_the_player_and_the_body_ends_with_name_line_break_and_link()
    {
        f.Users.PlayerId = "42";
        f.Users.AddUser(new User { Id = 42, Username = "Ada Lovelace" }, false);

        Assert.Equal("http://127.0.0.1:8080/invite?opponent_id=42", f.Invites.Link);
        Assert.Equal(f.Invites.body + "Ada Lovelace\nhttp://127.0.0.1:8080/invite?opponent_id=42", f.Invites.Body);
        Assert.Equal(f.Invites.subject, f.Invites.Subject);
    }

    [Fact]
    public void The_tutorial_flag_defaults_to_needed_and_setting_its_current_value_writes_nothing()
    {
        Assert.True(f.Tutorial.IsNeedTutorial);
        f.Tutorial.IsNeedTutorial = true;
        // The flag reads true while its key is absent, and assigning true again must not create
        // the key.
        Assert.False(f.Preferences.HasKey(TutorialManager.TutorialKey));

        f.Tutorial.IsNeedTutorial = false;
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, f.Preferences.GetInt(TutorialManager.TutorialKey, -1));
        Assert.False(f.Tutorial.IsNeedTutorial);
    }
}
