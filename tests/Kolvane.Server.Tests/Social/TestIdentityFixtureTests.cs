/*
 * Tests the social test-identity fixture from two sides: the graph that Default supplies, and the
 * JSON that Parse accepts or refuses. Friend lists hold ids rather than objects, so the tests
 * resolve each entry through FindById before they check the other side of a friendship.
 */
using Kolvane.Server.Social;

namespace Kolvane.Server.Tests.Social;

public sealed class TestIdentityFixtureTests
{
    [Fact]
    public void The_built_in_fixture_is_eight_friends_in_a_mutual_graph()
    {
        var f = TestIdentityFixture.Default();
        Assert.Equal(8, f.Identities.Count);
        foreach (var i in f.Identities)
        {
            Assert.NotEmpty(i.Friends);
            Assert.DoesNotContain(i.Id, i.Friends);
            foreach (var friend in i.Friends)
            {
                // The null-forgiving operator makes an id that names no identity throw here, so a
                // dangling friend fails the test just as a one-sided link does.
                Assert.Contains(i.Id, f.FindById(friend)!.Friends);
            }
        }
        // Everybody is reachable from everybody (one circle of friends, not islands).
        var seen = new HashSet<string>();
        // An id may be pushed several times, but only its first pop expands its friends, so the
        // walk ends although mutual links form cycles.
        var todo = new Stack<string>([f.Identities[0].Id]);
        while (todo.TryPop(out var id))
        {
            if (seen.Add(id))
            {
                foreach (var friend in f.FindById(id)!.Friends)
                {
                    todo.Push(friend);
                }
            }
        }
        Assert.Equal(8, seen.Count);
        // Lookup by name has to ignore both letter case and surrounding blanks.
        Assert.Equal("100003", f.FindByName("  chloé durand ")!.Id);
    }

    [Fact]
    public void A_fixture_file_makes_one_sided_friendships_mutual()
    {
        var f = TestIdentityFixture.Parse("""
            {"identities":[
              {"id":"a1","name":"Ann","picture":{"background":"#112233"},"friends":["b2"]},
              {"id":"b2","name":"Ben","picture":null},
              {"id":"c3","name":"Cleo","friends":null}
            ]}
            """);
        // Ben's entry has no friends property, yet he must list a1 because Ann names him.
        Assert.Equal(["b2"], f.FindById("a1")!.Friends);
        Assert.Equal(["a1"], f.FindById("b2")!.Friends);
        Assert.Empty(f.FindById("c3")!.Friends);
        Assert.NotNull(f.FindById("a1")!.PictureBackground);
        Assert.Null(f.FindById("b2")!.PictureBackground);
        Assert.Null(f.FindByName("Nobody"));
    }

    /// <summary>
    /// Throws wants exactly InvalidDataException, so even a JSON syntax error has to surface as
    /// that type.
    /// </summary>
    [Theory]
    [InlineData("""not json""")]
    [InlineData("""{"people":[]}""")]
    [InlineData("""{"identities":[{"id":"a","name":"Ann","friends":["zz"]}]}""")]
    [InlineData("""{"identities":[{"id":"a","name":"Ann"},{"id":"a","name":"Ben"}]}""")]
    [InlineData("""{"identities":[{"id":"a","name":"Ann"},{"id":"b","name":"ANN"}]}""")]
    [InlineData("""{"identities":[{"id":"a b","name":"Ann"}]}""")]
    [InlineData("""{"identities":[{"id":"a","name":"Al"}]}""")]
    [InlineData("""{"identities":[{"id":"a","name":"Ann <b>"}]}""")]
    [InlineData("""{"identities":[{"id":"a","name":"A name that is far too long"}]}""")]
    [InlineData("""{"identities":[{"id":"a","name":"Ann","picture":{"background":"blue"}}]}""")]
    [InlineData("""{"identities":[{"id":"a","name":"Ann","friends":[1]}]}""")]
    [InlineData("""{"identities":[{"id":"a"}]}""")]
    public void A_broken_fixture_is_refused_with_a_reason(string json) =>
        Assert.Throws<InvalidDataException>(() => TestIdentityFixture.Parse(json));
}
