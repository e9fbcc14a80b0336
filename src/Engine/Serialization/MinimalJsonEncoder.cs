using System;
using System.Buffers;
using System.Collections.Generic;
using System.Text;
using System.Text.Encodings.Web;

namespace Engine.Serialization;

/// <summary>
/// Escapes only what JSON requires: quotes, backslashes and control characters, the usual ones by their short forms
/// and the rest as lower-case \u00xx. Everything else, non-ASCII letters, emoji and HTML-sensitive characters
/// included, is written as it is, so texts the save file and the wire compare byte for byte keep their form.
/// </summary>
internal sealed class MinimalJsonEncoder : JavaScriptEncoder
{
    public static readonly MinimalJsonEncoder INSTANCE = new();

    private static readonly SearchValues<byte> _escapedBytes = SearchValues.Create(EscapedBytes());

    private static readonly SearchValues<char> _escapedChars = SearchValues.Create(EscapedChars());

    private MinimalJsonEncoder()
    {
    }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar is < ' ' or '"' or '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var span = new ReadOnlySpan<char>(text, textLength);
        int i = span.IndexOfAny(_escapedChars);
        while (i >= 0)
        {
            char c = span[i];

            // A lone surrogate has no UTF-8 form; the encoder's replacement character stands in for it.
            if (!char.IsHighSurrogate(c) || i + 1 >= span.Length || !char.IsLowSurrogate(span[i + 1]))
            {
                return i;
            }

            int next = span[(i + 2)..].IndexOfAny(_escapedChars);
            i = next < 0 ? -1 : i + 2 + next;
        }

        return -1;
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text) => utf8Text.IndexOfAny(_escapedBytes);

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var output = new Span<char>(buffer, bufferLength);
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
        if (shortForm is not null)
        {
            return Copy(shortForm, output, out numberOfCharactersWritten);
        }

        if (unicodeScalar < ' ')
        {
            if (output.Length < 6)
            {
                numberOfCharactersWritten = 0;
                return false;
            }

            "\\u00".CopyTo(output);
            output[4] = HexDigit(unicodeScalar >> 4);
            output[5] = HexDigit(unicodeScalar & 0xF);
            numberOfCharactersWritten = 6;
            return true;
        }

        if (Rune.TryCreate(unicodeScalar, out Rune rune) && rune.TryEncodeToUtf16(output, out numberOfCharactersWritten))
        {
            return true;
        }

        numberOfCharactersWritten = 0;
        return false;
    }

    private static bool Copy(string text, Span<char> output, out int written)
    {
        if (!text.AsSpan().TryCopyTo(output))
        {
            written = 0;
            return false;
        }

        written = text.Length;
        return true;
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);

    /// <summary>What is always escaped, and the surrogates, which are looked at in pairs.</summary>
    private static char[] EscapedChars()
    {
        var chars = new List<char>();
        for (int c = 0; c < ' '; c++)
        {
            chars.Add((char)c);
        }

        chars.Add('"');
        chars.Add('\\');
        for (int c = 0xD800; c <= 0xDFFF; c++)
        {
            chars.Add((char)c);
        }

        return chars.ToArray();
    }

    private static byte[] EscapedBytes()
    {
        var bytes = new byte[34];
        for (int i = 0; i < 32; i++)
        {
            bytes[i] = (byte)i;
        }

        bytes[32] = (byte)'"';
        bytes[33] = (byte)'\\';
        return bytes;
    }
}
