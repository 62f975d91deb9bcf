using System.Text.Encodings.Web;

namespace Ostrand;

/// <summary>
/// The string escaping of the wire format: only the double quote, the backslash and the characters below
/// U+0020 are escaped (the seven usual ones as \" \\ \n \r \t \b \f, the rest as \u with four upper-case hex
/// digits). Every other character, non-ASCII and characters outside the basic plane included, is written as
/// it is. The stock encoders of System.Text.Json escape far more (HTML-sensitive characters, emoji), which
/// would change the bytes the server and the stored files see.
/// </summary>
internal sealed class WireJsonEncoder : JavaScriptEncoder
{
    public static readonly WireJsonEncoder Instance = new();

    private const string HexDigits = "0123456789ABCDEF";

    private WireJsonEncoder()
    {
    }

    // "\u001F" is the longest escape.
    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) =>
        unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            var c = text[i];
            // Surrogates are handed to the encoding pass as well: it copies a valid pair as it is and
            // replaces a lone surrogate (which UTF-8 cannot carry) by U+FFFD instead of failing the write.
            if (c < 0x20 || c == '"' || c == '\\' || char.IsSurrogate(c))
            {
                return i;
            }
        }

        return -1;
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        // Every byte of a multi-byte UTF-8 sequence is >= 0x80, so a byte scan finds exactly the ASCII
        // characters that need escaping.
        for (var i = 0; i < utf8Text.Length; i++)
        {
            var b = utf8Text[i];
            if (b < 0x20 || b == (byte)'"' || b == (byte)'\\')
            {
                return i;
            }
        }

        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        string? shortForm = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            _ => null,
        };

        if (shortForm != null)
        {
            return Copy(shortForm, buffer, bufferLength, out numberOfCharactersWritten);
        }

        if (unicodeScalar < 0x20)
        {
            if (bufferLength < 6)
            {
                numberOfCharactersWritten = 0;
                return false;
            }

            buffer[0] = '\\';
            buffer[1] = 'u';
            buffer[2] = '0';
            buffer[3] = '0';
            buffer[4] = HexDigits[(unicodeScalar >> 4) & 0xF];
            buffer[5] = HexDigits[unicodeScalar & 0xF];
            numberOfCharactersWritten = 6;
            return true;
        }

        // Not an escaped character: write it unchanged (one UTF-16 unit or a surrogate pair).
        if (!new System.Text.Rune(unicodeScalar).TryEncodeToUtf16(new Span<char>(buffer, bufferLength), out numberOfCharactersWritten))
        {
            numberOfCharactersWritten = 0;
            return false;
        }

        return true;
    }

    private static unsafe bool Copy(string text, char* buffer, int bufferLength, out int written)
    {
        if (bufferLength < text.Length)
        {
            written = 0;
            return false;
        }

        for (var i = 0; i < text.Length; i++)
        {
            buffer[i] = text[i];
        }

        written = text.Length;
        return true;
    }
}
