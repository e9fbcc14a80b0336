using System;
using System.Text;

namespace Game.Core.Records;

/// <summary>
/// The one-bit scrambler of saved and account values: enough that a memory scanner or a glance at the save
/// file does not find the balances. Texts survive the round trip only while they are plain ASCII.
/// </summary>
public static class BitShifting
{
    private const int MAX_STACK_BYTES = 256;

    public static int ShiftInt(int value) => value << 1;

    public static int UnShiftInt(int value) => value >> 1;

    public static long ShiftLong(long value) => value << 1;

    public static long UnShiftLong(long value) => value >> 1;

    /// <summary>The UTF-8 bytes of the text, each doubled and kept to its low 8 bits; null gives no bytes.</summary>
    public static byte[] ShiftString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return [];
        }

        byte[] bytes = Encoding.UTF8.GetBytes(value);
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] = ShiftLeft(bytes[i]);
        }

        return bytes;
    }

    /// <summary>
    /// Whether <paramref name="shifted"/> is what <see cref="ShiftString"/> makes of <paramref name="value"/>,
    /// found without making either: a run sets the same memo text every frame.
    /// </summary>
    public static bool IsShiftOf(byte[] shifted, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return shifted.Length == 0;
        }

        int count = Encoding.UTF8.GetByteCount(value);
        if (count != shifted.Length)
        {
            return false;
        }

        Span<byte> bytes = count <= MAX_STACK_BYTES ? stackalloc byte[count] : new byte[count];
        Encoding.UTF8.GetBytes(value, bytes);
        for (int i = 0; i < count; i++)
        {
            if (ShiftLeft(bytes[i]) != shifted[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Halves each byte and decodes the result as UTF-8; missing or empty bytes read as empty text.</summary>
    public static string UnShiftString(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return "";
        }

        var plain = new byte[bytes.Length];
        for (int i = 0; i < bytes.Length; i++)
        {
            plain[i] = ShiftRight(bytes[i]);
        }

        return Encoding.UTF8.GetString(plain);
    }

    public static byte ShiftLeft(byte value) => (byte)(value << 1);

    public static byte ShiftRight(byte value) => (byte)(value >> 1);
}
