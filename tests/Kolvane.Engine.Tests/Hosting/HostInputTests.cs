using Kolvane.Engine.Hosting;

namespace Kolvane.Engine.Tests.Hosting;

public class PointerEdgeQueueTests
{
    /// <summary>Edges as they arrive per frame ("P" press, "R" release, "" none) and the edge each frame hands out.</summary>
    [Theory]
    [InlineData("PR,,,", "P,R,-,-")]
    [InlineData("PRPR,,,,", "P,R,P,R,-")]
    [InlineData("P,,R,", "P,-,R,-")]
    [InlineData("R,P,R", "-,P,R")]
    [InlineData("PP,R,", "P,R,-")]
    [InlineData("PRR,,", "P,R,-")]
    [InlineData("P,RP,,", "P,R,P,-")]
    public void Every_press_gets_a_frame_and_its_release_a_later_one(string arrivals, string expected)
    {
        var queue = new PointerEdgeQueue();
        var handed = new List<string>();
        var frames = arrivals.Split(',');
        var expectedFrames = expected.Split(',');
        for (var i = 0; i < expectedFrames.Length; i++)
        {
            if (i < frames.Length)
            {
                foreach (var c in frames[i])
                {
                    queue.Add(c == 'P');
                }
            }

            var (pressed, released) = queue.Next();
            Assert.False(pressed && released);
            Assert.Equal(pressed, queue.Held && pressed);
            handed.Add(pressed ? "P" : released ? "R" : "-");
        }
        Assert.Equal(expected, string.Join(',', handed));
    }

    [Fact]
    public void Held_follows_the_handed_out_edges_and_reset_lets_go()
    {
        var queue = new PointerEdgeQueue();
        queue.Add(true);
        queue.Add(false);
        Assert.False(queue.Held);
        queue.Next();
        Assert.True(queue.Held);
        queue.Reset();
        Assert.False(queue.Held);
        Assert.Equal((false, false), queue.Next());
    }
}

public class TypingOrderTests
{
    /// <summary>
    /// Keys in press order ("a" a key that types, "K:Name" one that does not, "n:Name" an engine key that types) and the
    /// characters produced; the strokes come out as chars and [Key]s in typing order.
    /// </summary>
    [Theory]
    [InlineData("n:A n:B K:Backspace n:C", "abc", "[A]a[B]b[Backspace][C]c")]
    [InlineData("K:Left t t", "xy", "[Left]xy")]
    [InlineData("", "hé", "hé")]
    [InlineData("t K:Enter", "q", "q[Enter]")]
    [InlineData("t t t", "z", "z")]
    [InlineData("K:Backspace", "", "[Backspace]")]
    [InlineData("t K:Left", "😀", "😀[Left]")]
    [InlineData("x t", "ab", "ab")]
    public void Keys_and_characters_come_out_in_typing_order(string keys, string text, string expected)
    {
        var presses = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(k => k switch
        {
            "t" => new TypingOrder.Press(Key.None, true),
            "x" => new TypingOrder.Press(Key.None, false),
            _ when k.StartsWith("K:", StringComparison.Ordinal) => new TypingOrder.Press(Enum.Parse<Key>(k[2..]), false),
            _ => new TypingOrder.Press(Enum.Parse<Key>(k[2..]), true),
        }).ToList();
        var strokes = new List<Stroke>();

        TypingOrder.Merge(presses, text.ToList(), strokes);

        Assert.Equal(expected, string.Concat(strokes.Select(s => s.IsChar ? s.Char.ToString() : $"[{s.Key}]")));
    }

    [Fact]
    public void Each_key_keeps_the_modifiers_it_went_down_with()
    {
        var strokes = new List<Stroke>();
        TypingOrder.Merge([new(Key.A, false, Control: true), new(Key.B, true), new(Key.Left, false, Shift: true)], ['b'], strokes);

        Assert.Equal([Stroke.OfKey(Key.A, control: true), Stroke.OfKey(Key.B), Stroke.OfChar('b'), Stroke.OfKey(Key.Left, shift: true)], strokes);
    }
}

public class WindowPlacementTests
{
    private static readonly WindowRect Laptop = new(0, 0, 1280, 800);

    /// <summary>Asked size, work area, last time's place and slot → the window's place (the title bar gets 40 px above it).</summary>
    [Theory]
    // The default tall window on a 1280×800 screen shrinks to the room under the title bar, aspect kept, in the left
    // place of a centred row of two.
    [InlineData(540, 960, "0,0,1280,800", null, 0, "204,40,428,760")]
    // A second instance opens to its right, a third cascades from the first.
    [InlineData(540, 960, "0,0,1280,800", null, 1, "648,40,428,760")]
    [InlineData(540, 960, "0,0,1280,800", null, 2, "244,40,428,760")]
    // On a taller screen it opens at the size asked, centred vertically.
    [InlineData(540, 960, "0,0,1920,1200", null, 0, "412,140,540,960")]
    // A panel on top: the work area starts lower.
    [InlineData(540, 960, "0,32,1280,768", null, 0, "222,72,410,728")]
    // A wide window where only one fits across: centred.
    [InlineData(1000, 500, "0,0,1280,800", null, 0, "140,170,1000,500")]
    // The last place and size are kept when they fit.
    [InlineData(540, 960, "0,0,1920,1200", "100,50,600,700", 0, "100,50,600,700")]
    // A last place off screen (a monitor since unplugged) is pulled back inside, a too large size shrunk.
    [InlineData(540, 960, "0,0,1280,800", "3000,-200,600,1600", 0, "995,40,285,760")]
    public void The_window_opens_inside_the_work_area(int width, int height, string work, string? saved, int slot, string expected)
    {
        var place = WindowPlacement.Place(width, height, WindowRect.Parse(work)!.Value, WindowRect.Parse(saved), slot);

        Assert.Equal(expected, place.ToString());
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 768)]
    public void Two_instances_open_side_by_side_and_more_stay_on_the_screen_in_places_of_their_own(int screenWidth, int screenHeight)
    {
        var screen = new WindowRect(0, 0, screenWidth, screenHeight);
        var places = Enumerable.Range(0, 5).Select(slot => WindowPlacement.Place(540, 960, screen, null, slot)).ToList();

        Assert.False(places[0].Overlaps(places[1]), $"{places[0]} overlaps {places[1]}");
        Assert.All(places, p => Assert.True(p.X >= 0 && p.Right <= screenWidth && p.Y >= 0 && p.Bottom <= screenHeight, p.ToString()));
        Assert.Equal(places.Count, places.Distinct().Count());
    }

    [Theory]
    [InlineData("10,20,300,400", true)]
    [InlineData("-10,-20,300,400", true)]
    [InlineData("10,20,0,400", false)]
    [InlineData("10,20,300", false)]
    [InlineData("a,b,c,d", false)]
    [InlineData("", false)]
    public void A_kept_place_reads_back_only_when_whole(string text, bool valid)
    {
        var rect = WindowRect.Parse(text);
        Assert.Equal(valid, rect is not null);
        if (rect is { } r)
        {
            Assert.Equal(text, r.ToString());
        }
    }
}
