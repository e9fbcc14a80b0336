/*
 * Gives each kind of value a stored form and checks that form when reading it back. Numbers,
 * vectors, quaternions and colours go through SetPacked and GetPacked, where callers supply the
 * type tag, the number of components and a small delegate that writes or reads one element;
 * boolean and string arrays have layouts of their own. Single vectors, quaternions and colours are
 * stored as float arrays. Setters finish in Store, which turns a failed write into false, while a
 * null key or array throws before it. A default replaces only a missing key, never an unreadable
 * value. Nothing is cached between calls.
 */
using System;
using System.Buffers.Binary;
using System.Numerics;
using Engine.Diagnostics;
using Prefs = Engine.Storage.PlayerPrefs;

namespace OmbrelGames.PlayerPrefs;

/// <summary>
/// Typed values on top of the engine's int, float and string preferences: booleans, 64-bit numbers, vectors,
/// colours (r, g, b, a in a <see cref="Vector4"/>) and arrays. Arrays are packed into a block that starts with its
/// <see cref="ArrayType"/>, with every number little-endian so saves move between devices, and stored as Base64.
/// A value that cannot be read is logged and comes back empty rather than stopping the game.
/// </summary>
public static class PlayerPrefsZX
{
    /// <summary>
    /// Both suffixes are part of the stored key names, so changing either one makes existing 64-bit
    /// values unreachable.
    /// </summary>
    private const string LOW_BITS_SUFFIX = "_lowBits";
    private const string HIGH_BITS_SUFFIX = "_highBits";
    /// <summary>
    /// Bytes per packed component; int and float both take four.
    /// </summary>
    private const int NUMBER_SIZE = 4;
    /// <summary>
    /// One type byte followed by a four-byte entry count.
    /// </summary>
    private const int BOOL_HEADER_SIZE = 5;
    /// <summary>
    /// Each string's length is kept in a single header byte, which holds at most 255.
    /// </summary>
    private const int MAX_STRING_LENGTH = 255;
    /// <summary>
    /// Not a Base64 character, so the first one in a stored text ends the header, even when the
    /// strings themselves contain it.
    /// </summary>
    private const char STRING_SEPARATOR = '|';

    // Base64 of the shortest header, one type byte, is four characters long.
    private const int MIN_STRING_HEADER_LENGTH = 4;

    public static bool SetBool(string name, bool value)
    {
        // Checked outside Store, which would otherwise catch the exception and report a caller's
        // mistake as a failed write.
        ArgumentNullException.ThrowIfNull(name);
        return Store(() => Prefs.SetInt(name, value ? 1 : 0));
    }

    /// <summary>
    /// Only a stored 1 is true; any other number reads as false.
    /// </summary>
    public static bool GetBool(string name) => Prefs.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => Prefs.HasKey(name) ? GetBool(name) : defaultValue;

    /// <summary>
    /// Splits the value over two int preferences. For example, 4294967298 is stored as low 2 and
    /// high 1. Nothing is written under the plain key, so a check for that key alone does not find
    /// the value.
    /// </summary>
    public static bool SetLong(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store(() =>
        {
            Prefs.SetInt(key + LOW_BITS_SUFFIX, (int)value);
            Prefs.SetInt(key + HIGH_BITS_SUFFIX, (int)(value >> 32));
        });
    }

    public static long GetLong(string key) => GetLong(key, 0L);

    /// <summary>Each missing half reads as the matching half of <paramref name="defaultValue"/>.</summary>
    public static long GetLong(string key, long defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        int low = Prefs.GetInt(key + LOW_BITS_SUFFIX, (int)defaultValue);
        int high = Prefs.GetInt(key + HIGH_BITS_SUFFIX, (int)(defaultValue >> 32));
        // The cast to uint stops the low half's sign from spreading into the high half: low -1
        // with high 0 gives 4294967295, whereas a plain int would be widened to -1 and overwrite
        // every high bit.
        return ((long)high << 32) | (uint)low;
    }

    /// <summary>
    /// The block carries the Float tag, not Vector2, so it reads back through GetVector2 or
    /// GetFloatArray but is refused by GetVector2Array.
    /// </summary>
    public static bool SetVector2(string key, Vector2 vector) => SetFloatArray(key, new[] { vector.X, vector.Y });

    public static Vector2 GetVector2(string key)
    {
        float[] floats = GetFloatArray(key);
        // A missing or unreadable key arrives here as an empty array and becomes zero. Floats
        // beyond the second are ignored.
        return floats.Length < 2 ? Vector2.Zero : new Vector2(floats[0], floats[1]);
    }

    /// <summary>
    /// A key that exists but cannot be read gives zero, not the default.
    /// </summary>
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => Prefs.HasKey(key) ? GetVector2(key) : defaultValue;

    public static bool SetVector3(string key, Vector3 vector) => SetFloatArray(key, new[] { vector.X, vector.Y, vector.Z });

    public static Vector3 GetVector3(string key)
    {
        float[] floats = GetFloatArray(key);
        return floats.Length < 3 ? Vector3.Zero : new Vector3(floats[0], floats[1], floats[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) => Prefs.HasKey(key) ? GetVector3(key) : defaultValue;

    public static bool SetQuaternion(string key, Quaternion vector) => SetFloatArray(key, new[] { vector.X, vector.Y, vector.Z, vector.W });

    public static Quaternion GetQuaternion(string key)
    {
        float[] floats = GetFloatArray(key);
        // Falls back to the identity, which means no rotation; an all-zero quaternion is not a
        // rotation at all.
        return floats.Length < 4 ? Quaternion.Identity : new Quaternion(floats[0], floats[1], floats[2], floats[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => Prefs.HasKey(key) ? GetQuaternion(key) : defaultValue;

    /// <summary>Stores a colour given as r, g, b, a.</summary>
    public static bool SetColor(string key, Vector4 color) => SetFloatArray(key, new[] { color.X, color.Y, color.Z, color.W });

    public static Vector4 GetColor(string key)
    {
        float[] floats = GetFloatArray(key);
        return floats.Length < 4 ? Vector4.Zero : new Vector4(floats[0], floats[1], floats[2], floats[3]);
    }

    public static Vector4 GetColor(string key, Vector4 defaultValue) => Prefs.HasKey(key) ? GetColor(key) : defaultValue;

    /// <summary>
    /// Packs eight entries to a byte after the header, lowest bit first. Ten entries take 5 + 17 /
    /// 8 = 7 bytes, and entry 9 is bit 1 of byte 6.
    /// </summary>
    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(boolArray);
        var block = new byte[BOOL_HEADER_SIZE + ((boolArray.Length + 7) / 8)];
        block[0] = (byte)ArrayType.Bool;
        // The count has to be stored because the last byte may be padded: 9 and 16 entries both
        // fill two bytes.
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), boolArray.Length);
        for (int i = 0; i < boolArray.Length; i++)
        {
            if (boolArray[i])
            {
                block[BOOL_HEADER_SIZE + (i / 8)] |= (byte)(1 << (i % 8));
            }
        }

        return Store(key, Convert.ToBase64String(block));
    }

    public static bool[] GetBoolArray(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Prefs.HasKey(key))
        {
            return Array.Empty<bool>();
        }

        byte[]? block = FromBase64(Prefs.GetString(key));
        if (block is null || block.Length < BOOL_HEADER_SIZE)
        {
            return Corrupt<bool>(key);
        }

        // Tested after the length check, so the type byte is known to exist.
        if (block[0] != (byte)ArrayType.Bool)
        {
            Debug.LogError(key + " is not a boolean array");
            return Array.Empty<bool>();
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1));
        // Runs before the array is allocated, so a damaged count cannot request more entries than
        // the block holds. The 7L makes the sum 64-bit; with int arithmetic a count near
        // 2147483647 would wrap negative and pass.
        if (count < 0 || block.Length < BOOL_HEADER_SIZE + ((count + 7L) / 8))
        {
            return Corrupt<bool>(key);
        }

        var values = new bool[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = (block[BOOL_HEADER_SIZE + (i / 8)] & (1 << (i % 8))) != 0;
        }

        return values;
    }

    /// <summary>
    /// The default array is built only when the key is missing, so a negative size throws only in
    /// that case.
    /// </summary>
    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize)
        => Prefs.HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);

    /// <summary>Entries must be non-null and at most 255 characters long; otherwise nothing is stored and the result is false.</summary>
    public static bool SetStringArray(string key, string[] stringArray)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(stringArray);
        // One type byte, then one length byte per string. The array "ab", "", "c" gives the bytes
        // 3, 2, 0, 1 and is stored as AwIAAQ==|abc.
        var header = new byte[1 + stringArray.Length];
        header[0] = (byte)ArrayType.String;
        for (int i = 0; i < stringArray.Length; i++)
        {
            // Entries are checked before anything is stored, so a refused array leaves the key's
            // earlier value in place.
            if (stringArray[i] is null)
            {
                Debug.LogError("Can't save null entries in the string array when setting " + key);
                return false;
            }

            if (stringArray[i].Length > MAX_STRING_LENGTH)
            {
                Debug.LogError("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }

            header[i + 1] = (byte)stringArray[i].Length;
        }

        return Store(key, Convert.ToBase64String(header) + STRING_SEPARATOR + string.Concat(stringArray));
    }

    public static string[] GetStringArray(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Prefs.HasKey(key))
        {
            return Array.Empty<string>();
        }

        string text = Prefs.GetString(key);
        int separator = text.IndexOf(STRING_SEPARATOR);
        // A missing separator gives -1, which also falls below the minimum, so the text is never
        // sliced with a negative end.
        byte[]? header = separator < MIN_STRING_HEADER_LENGTH ? null : FromBase64(text[..separator]);
        if (header is null || header.Length == 0)
        {
            return Corrupt<string>(key);
        }

        if (header[0] != (byte)ArrayType.String)
        {
            Debug.LogError(key + " is not a string array");
            return Array.Empty<string>();
        }

        var values = new string[header.Length - 1];
        // The strings follow the separator without gaps; each length moves the position to the
        // start of the next one.
        int position = separator + 1;
        for (int i = 0; i < values.Length; i++)
        {
            int length = header[i + 1];
            // Lengths that run past the text discard the whole array, including strings already
            // read.
            if (position + length > text.Length)
            {
                return Corrupt<string>(key);
            }

            values[i] = text.Substring(position, length);
            position += length;
        }

        return values;
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize)
        => Prefs.HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);

    public static bool SetIntArray(string key, int[] intArray)
        => SetPacked(key, intArray, ArrayType.Int32, 1, static (value, block) => BinaryPrimitives.WriteInt32LittleEndian(block, value));

    public static int[] GetIntArray(string key)
        => GetPacked(key, ArrayType.Int32, 1, static (block, offset) => BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(offset)));

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize)
        => Prefs.HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);

    public static bool SetFloatArray(string key, float[] floatArray)
        => SetPacked(key, floatArray, ArrayType.Float, 1, static (value, block) => BinaryPrimitives.WriteSingleLittleEndian(block, value));

    public static float[] GetFloatArray(string key)
        => GetPacked(key, ArrayType.Float, 1, static (block, offset) => ReadFloat(block, offset, 0));

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize)
        => Prefs.HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);

    public static bool SetVector2Array(string key, Vector2[] vector2Array)
        => SetPacked(key, vector2Array, ArrayType.Vector2, 2, static (v, block) => WriteFloats(block, v.X, v.Y));

    public static Vector2[] GetVector2Array(string key)
        => GetPacked(key, ArrayType.Vector2, 2, static (block, offset) => new Vector2(ReadFloat(block, offset, 0), ReadFloat(block, offset, 1)));

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize)
        => Prefs.HasKey(key) ? GetVector2Array(key) : Filled(defaultValue, defaultSize);

    public static bool SetVector3Array(string key, Vector3[] vector3Array)
        => SetPacked(key, vector3Array, ArrayType.Vector3, 3, static (v, block) => WriteFloats(block, v.X, v.Y, v.Z));

    public static Vector3[] GetVector3Array(string key)
        => GetPacked(key, ArrayType.Vector3, 3, static (block, offset) => new Vector3(
            ReadFloat(block, offset, 0), ReadFloat(block, offset, 1), ReadFloat(block, offset, 2)));

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize)
        => Prefs.HasKey(key) ? GetVector3Array(key) : Filled(defaultValue, defaultSize);

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray)
        => SetPacked(key, quaternionArray, ArrayType.Quaternion, 4, static (q, block) => WriteFloats(block, q.X, q.Y, q.Z, q.W));

    public static Quaternion[] GetQuaternionArray(string key)
        => GetPacked(key, ArrayType.Quaternion, 4, static (block, offset) => new Quaternion(
            ReadFloat(block, offset, 0), ReadFloat(block, offset, 1), ReadFloat(block, offset, 2), ReadFloat(block, offset, 3)));

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize)
        => Prefs.HasKey(key) ? GetQuaternionArray(key) : Filled(defaultValue, defaultSize);

    /// <summary>Stores colours given as r, g, b, a.</summary>
    public static bool SetColorArray(string key, Vector4[] colorArray)
        => SetPacked(key, colorArray, ArrayType.Color, 4, static (c, block) => WriteFloats(block, c.X, c.Y, c.Z, c.W));

    public static Vector4[] GetColorArray(string key)
        => GetPacked(key, ArrayType.Color, 4, static (block, offset) => new Vector4(
            ReadFloat(block, offset, 0), ReadFloat(block, offset, 1), ReadFloat(block, offset, 2), ReadFloat(block, offset, 3)));

    public static Vector4[] GetColorArray(string key, Vector4 defaultValue, int defaultSize)
        => Prefs.HasKey(key) ? GetColorArray(key) : Filled(defaultValue, defaultSize);

    /// <summary>Writes to the debug log what kind of array the key holds.</summary>
    public static void ShowArrayType(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Prefs.HasKey(key))
        {
            Debug.LogWarning(key + " is not set");
            return;
        }

        string text = Prefs.GetString(key);
        int separator = text.IndexOf(STRING_SEPARATOR);
        // String arrays have only their header in Base64, so the part after the separator must be
        // cut off before decoding. Other arrays contain no separator and are decoded whole.
        byte[]? block = FromBase64(separator >= 0 ? text[..separator] : text);
        // The cast accepts any byte, so IsDefined is needed to reject tags outside the enum. A
        // single vector or colour shows up as Float, the tag it was stored with.
        if (block is { Length: > 0 } && Enum.IsDefined((ArrayType)block[0]))
        {
            Debug.Log(key + " is a " + (ArrayType)block[0] + " array");
        }
        else
        {
            // Called only for its log entry; the empty array it returns is dropped.
            Corrupt<byte>(key);
        }
    }

    /// <summary>
    /// Lays elements end to end after the type byte, with no count. Two Vector3 values take 1 + 2 *
    /// 12 = 25 bytes, the second starting at byte 13.
    /// </summary>
    private static bool SetPacked<T>(string key, T[] values, ArrayType type, int components, Action<T, Span<byte>> write)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(values);
        int size = NUMBER_SIZE * components;
        var block = new byte[1 + (values.Length * size)];
        block[0] = (byte)type;
        for (int i = 0; i < values.Length; i++)
        {
            // The slice is exactly one element long, so a delegate writing more components than
            // declared throws instead of running into the next element.
            write(values[i], block.AsSpan(1 + (i * size), size));
        }

        return Store(key, Convert.ToBase64String(block));
    }

    /// <summary>
    /// Derives the element count from the block's length. The read delegate receives the whole
    /// block and the offset where its element starts.
    /// </summary>
    private static T[] GetPacked<T>(string key, ArrayType type, int components, Func<byte[], int, T> read)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Prefs.HasKey(key))
        {
            return Array.Empty<T>();
        }

        int size = NUMBER_SIZE * components;
        byte[]? block = FromBase64(Prefs.GetString(key));
        // The bytes after the tag must divide evenly into elements. This comes before the type
        // check, so one stored int read as Vector2 leaves 4 bytes of a needed 8 and is logged as
        // corrupt, not as the wrong type.
        if (block is null || block.Length < 1 || (block.Length - 1) % size != 0)
        {
            return Corrupt<T>(key);
        }

        // Length alone cannot tell int from float or quaternion from colour, as their elements are
        // equally large; the tag decides.
        if (block[0] != (byte)type)
        {
            Debug.LogError(key + " is not a " + type + " array");
            return Array.Empty<T>();
        }

        var values = new T[(block.Length - 1) / size];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = read(block, 1 + (i * size));
        }

        return values;
    }

    private static void WriteFloats(Span<byte> block, params ReadOnlySpan<float> components)
    {
        for (int i = 0; i < components.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(block[(i * NUMBER_SIZE)..], components[i]);
        }
    }

    /// <summary>
    /// The offset is the element's start and the component counts floats from there: component 2 at
    /// offset 13 is read from byte 21.
    /// </summary>
    private static float ReadFloat(byte[] block, int offset, int component)
        => BinaryPrimitives.ReadSingleLittleEndian(block.AsSpan(offset + (component * NUMBER_SIZE)));

    private static T[] Filled<T>(T value, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        var values = new T[size];
        Array.Fill(values, value);
        return values;
    }

    /// <summary>
    /// Gives readers one way to log damage and return an empty array, so callers get no null.
    /// </summary>
    private static T[] Corrupt<T>(string key)
    {
        Debug.LogError("Corrupt preference file for " + key);
        return Array.Empty<T>();
    }

    /// <summary>
    /// Null means the text is not valid Base64, which readers treat as corrupt; other exceptions
    /// pass through.
    /// </summary>
    private static byte[]? FromBase64(string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static bool Store(string key, string packed) => Store(() => Prefs.SetString(key, packed));

    // The store is the edge of this helper: whatever goes wrong there is logged and reported as false, so a
    // failed save of a setting never stops a run.
    private static bool Store(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("A preference could not be stored: " + e.Message);
            return false;
        }
    }
}
