using System.Text;
using Kolvane.Server.Cable;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Tests;

/// <summary>Pushes are built as bytes around a payload written once; they must be the very frames the text form gives.</summary>
public sealed class FrameBytesTests
{
    public static TheoryData<string, string, object> Cases => new()
    {
        { "{ \"channel\":\"GameChannel\"}", MessageKinds.Games, new GamesResponse() },
        { "{\"channel\":\"GameChannel\",\"room\":\"Zoë \\\\ \\u0001\"}", MessageKinds.Step, new GameActiveResponse { Game = new GameData { GameId = "gx", Grid = [[0, 5, 7]], Numbers = [1, 2, 3] } } },
        { "plain", MessageKinds.StateChange, new StateChangeResponse { User = new User { Username = "Ünïcödé \"quoted\" </script>", Online = true } } },
        { "", MessageKinds.EmojiSent, new EmojiSentResponse { Emoji = "smile", GameId = "g", SenderId = 1, ReceiverId = 2 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Byte_frames_equal_the_text_frames(string identifier, string kind, object payload)
    {
        var text = Frames.Data(identifier, kind, WireJson.Serialize(payload));
        // Around a payload written before (a push to several subscriptions), and written into the frame.
        Assert.Equal(text, Encoding.UTF8.GetString(Frames.DataUtf8(identifier, kind, Frames.Payload(payload))));
        Assert.Equal(text, Encoding.UTF8.GetString(Frames.DataUtf8(identifier, kind, payload)));
        // The thread's buffer is reused: a second, different frame carries nothing of the first.
        Assert.Equal(Frames.Data("x", "y", "{}"), Encoding.UTF8.GetString(Frames.DataUtf8("x", "y", new object())));
        // In a pooled array: the frame is its first Length bytes, whatever the array held before.
        var pooled = Frames.DataPooled(identifier, kind, payload);
        Assert.Equal(text, Encoding.UTF8.GetString(pooled.Array, 0, pooled.Length));
        System.Buffers.ArrayPool<byte>.Shared.Return(pooled.Array);
    }
}
