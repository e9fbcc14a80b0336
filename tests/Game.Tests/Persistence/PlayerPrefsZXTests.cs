/*
 * Checks the typed values that PlayerPrefsZX packs into the engine's preference store: arrays,
 * vectors, colours, longs and bools. Nearly every test first creates a Harness, which supplies the
 * current engine, an in-memory store and a list of log lines. It then writes through PlayerPrefsZX
 * and reads back, or plants a raw value through Prefs to see how a reader copes. Bad stored data
 * must give an empty array and one logged error, while bad arguments must throw. The table rows
 * use the same KEY, which is why the expected messages name "k".
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Hosting;
using OmbrelGames.PlayerPrefs;
using Xunit;
using Prefs = Engine.Storage.PlayerPrefs;

namespace Game.Tests.Persistence;

// One test runs with no engine on its thread; its log lines would then reach another test's engine, so this
// class runs apart from the others.
[Collection(SerialCollection.NAME)]
public sealed class PlayerPrefsZXTests
{
    private const string KEY = "k";

    /// <summary>
    /// The writes are delegates because the rows are built before the test has an engine; each runs
    /// only once the test has created its Harness. The expected texts are exact, since a changed
    /// packing would leave values that players have already stored unreadable.
    /// </summary>
    public static TheoryData<string, Func<bool>, string> StoredForms => new()
    {
        { "bools", () => PlayerPrefsZX.SetBoolArray(KEY, new[] { true, false, true }), "AgMAAAAF" },
        { "strings", () => PlayerPrefsZX.SetStringArray(KEY, new[] { "ab", "c" }), "AwIB|abc" },
        { "no strings", () => PlayerPrefsZX.SetStringArray(KEY, Array.Empty<string>()), "Aw==|" },
        { "ints", () => PlayerPrefsZX.SetIntArray(KEY, new[] { 1, -2 }), "AQEAAAD+////" },
        { "floats", () => PlayerPrefsZX.SetFloatArray(KEY, new[] { 1f }), "AAAAgD8=" },
        { "vector2s", () => PlayerPrefsZX.SetVector2Array(KEY, new[] { new Vector2(1, 2) }), "BAAAgD8AAABA" },
        { "quaternions", () => PlayerPrefsZX.SetQuaternionArray(KEY, new[] { Quaternion.Identity }), "BgAAAAAAAAAAAAAAAAAAgD8=" },
        { "vector2", () => PlayerPrefsZX.SetVector2(KEY, new Vector2(1, 2)), "AAAAgD8AAABA" },
        { "colour", () => PlayerPrefsZX.SetColor(KEY, new Vector4(1, 0.5f, 0, 1)), "AAAAgD8AAAA/AAAAAAAAgD8=" },
    };

    /// <summary>
    /// Each row pairs a stored text with the reader that must reject it. They cover text that is
    /// not base64, empty text, blocks cut short, and string arrays whose lengths disagree with the
    /// characters after the bar, such as "AwIB|ab", one letter short of the valid "AwIB|abc".
    /// </summary>
    public static TheoryData<string, Func<Array>> CorruptReads => new()
    {
        { "!!!", () => PlayerPrefsZX.GetIntArray(KEY) },
        { "", () => PlayerPrefsZX.GetIntArray(KEY) },
        { "AQEAAA==", () => PlayerPrefsZX.GetIntArray(KEY) },
        { "BQAAgD8AAABA", () => PlayerPrefsZX.GetVector3Array(KEY) },
        { "AgMA", () => PlayerPrefsZX.GetBoolArray(KEY) },
        { "AgkAAAD/", () => PlayerPrefsZX.GetBoolArray(KEY) },
        { "Av////8=", () => PlayerPrefsZX.GetBoolArray(KEY) },
        { "not base64", () => PlayerPrefsZX.GetBoolArray(KEY) },
        { "no bar", () => PlayerPrefsZX.GetStringArray(KEY) },
        { "AwI|ab", () => PlayerPrefsZX.GetStringArray(KEY) },
        { "AwIB|ab", () => PlayerPrefsZX.GetStringArray(KEY) },
        { "!!!!|abc", () => PlayerPrefsZX.GetStringArray(KEY) },
    };

    /// <summary>
    /// These blocks are mostly well formed but belong to another type: the second and fourth rows
    /// reuse the int array text from StoredForms, and the third its quaternion text. The messages
    /// are compared word for word, so the differing type names ("Int32", "boolean") matter.
    /// </summary>
    public static TheoryData<string, Func<Array>, string> WrongTypeReads => new()
    {
        { "AAAAgD8=", () => PlayerPrefsZX.GetIntArray(KEY), "k is not a Int32 array" },
        { "AQEAAAD+////", () => PlayerPrefsZX.GetFloatArray(KEY), "k is not a Float array" },
        { "BgAAAAAAAAAAAAAAAAAAgD8=", () => PlayerPrefsZX.GetColorArray(KEY), "k is not a Color array" },
        { "AQEAAAD+////", () => PlayerPrefsZX.GetBoolArray(KEY), "k is not a boolean array" },
        { "AQIB|abc", () => PlayerPrefsZX.GetStringArray(KEY), "k is not a string array" },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void Values_are_stored_in_their_fixed_packed_form(string what, Func<bool> write, string expected)
    {
        using var engine = new Harness();

        // The row's name is passed as the failure message, so a false result tells which writer
        // refused.
        Assert.True(write(), what);

        // Reads through the engine's own store, not PlayerPrefsZX, so that a matching mistake in
        // writer and reader cannot hide a changed format.
        Assert.Equal(expected, Prefs.GetString(KEY));
        Assert.Empty(engine.Logged);
    }

    [Fact]
    public void Arrays_of_every_kind_read_back()
    {
        using var engine = new Harness();
        // Seventeen flags, true at 0, 3, 6, 9, 12 and 15, so neither the length nor the pattern
        // fits a multiple of eight.
        bool[] bools = Enumerable.Range(0, 17).Select(i => i % 3 == 0).ToArray();
        var colours = new[] { new Vector4(1, 0.5f, 0.25f, 1), Vector4.Zero };
        var rotations = new[] { new Quaternion(0.1f, 0.2f, 0.3f, 0.9f) };
        // Edge cases for the text format: an empty entry, characters outside ASCII, an entry
        // containing the bar that also separates the block's parts, and the longest entry allowed,
        // 255 characters.
        var strings = new[] { "", "Prénom 😀", "a|b", new string('x', 255) };

        PlayerPrefsZX.SetBoolArray("bools", bools);
        PlayerPrefsZX.SetStringArray("strings", strings);
        PlayerPrefsZX.SetIntArray("ints", new[] { int.MinValue, 0, int.MaxValue });
        PlayerPrefsZX.SetFloatArray("floats", new[] { float.NaN, -0f, float.MaxValue });
        PlayerPrefsZX.SetVector2Array("v2", new[] { new Vector2(-1, 2) });
        PlayerPrefsZX.SetVector3Array("v3", new[] { new Vector3(1, 2, 3), new Vector3(-4, 5, -6) });
        PlayerPrefsZX.SetQuaternionArray("q", rotations);
        PlayerPrefsZX.SetColorArray("c", colours);
        PlayerPrefsZX.SetIntArray("none", Array.Empty<int>());

        Assert.Equal(bools, PlayerPrefsZX.GetBoolArray("bools"));
        Assert.Equal(strings, PlayerPrefsZX.GetStringArray("strings"));
        Assert.Equal(new[] { int.MinValue, 0, int.MaxValue }, PlayerPrefsZX.GetIntArray("ints"));
        // Compared by bits because -0f equals 0f as a number, so a lost sign would otherwise pass
        // unnoticed.
        Assert.Equal(new[] { float.NaN, -0f, float.MaxValue }.Select(BitConverter.SingleToInt32Bits), PlayerPrefsZX.GetFloatArray("floats").Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(new[] { new Vector2(-1, 2) }, PlayerPrefsZX.GetVector2Array("v2"));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(-4, 5, -6) }, PlayerPrefsZX.GetVector3Array("v3"));
        Assert.Equal(rotations, PlayerPrefsZX.GetQuaternionArray("q"));
        Assert.Equal(colours, PlayerPrefsZX.GetColorArray("c"));
        Assert.Empty(PlayerPrefsZX.GetIntArray("none"));
        // An array stored empty also reads as empty, as a damaged one does; the silent log is what
        // tells the two apart.
        Assert.Empty(engine.Logged);
    }

    [Fact]
    public void Single_vectors_and_colours_read_back()
    {
        using var engine = new Harness();

        PlayerPrefsZX.SetVector2("v2", new Vector2(1, -2));
        PlayerPrefsZX.SetVector3("v3", new Vector3(1, 2, 3));
        PlayerPrefsZX.SetQuaternion("q", new Quaternion(0, 1, 0, 0));
        PlayerPrefsZX.SetColor("c", new Vector4(0.2f, 0.4f, 0.6f, 0.8f));

        Assert.Equal(new Vector2(1, -2), PlayerPrefsZX.GetVector2("v2"));
        Assert.Equal(new Vector3(1, 2, 3), PlayerPrefsZX.GetVector3("v3", Vector3.One));
        Assert.Equal(new Quaternion(0, 1, 0, 0), PlayerPrefsZX.GetQuaternion("q"));
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), PlayerPrefsZX.GetColor("c"));
    }

    [Fact]
    public void Short_float_arrays_read_as_zero_identity_or_clear_and_defaults_only_cover_absent_keys()
    {
        using var engine = new Harness();
        // One float is too few for any vector, quaternion or colour. The key exists, so the
        // caller's default is not used: GetVector2 returns zero although Vector2.One was passed,
        // and GetQuaternion returns the identity.
        PlayerPrefsZX.SetFloatArray("short", new[] { 1f });

        Assert.Equal(Vector2.Zero, PlayerPrefsZX.GetVector2("short", Vector2.One));
        Assert.Equal(Vector3.Zero, PlayerPrefsZX.GetVector3("short"));
        Assert.Equal(Quaternion.Identity, PlayerPrefsZX.GetQuaternion("short", new Quaternion(1, 1, 1, 1)));
        Assert.Equal(Vector4.Zero, PlayerPrefsZX.GetColor("short", Vector4.One));

        Assert.Equal(Vector2.One, PlayerPrefsZX.GetVector2("absent", Vector2.One));
        Assert.Equal(Vector3.UnitY, PlayerPrefsZX.GetVector3("absent", Vector3.UnitY));
        Assert.Equal(Vector4.One, PlayerPrefsZX.GetColor("absent", Vector4.One));
        Assert.Equal(new Quaternion(1, 2, 3, 4), PlayerPrefsZX.GetQuaternion("absent", new Quaternion(1, 2, 3, 4)));
        Assert.Empty(engine.Logged);
    }

    /// <summary>
    /// The last two arguments are a fill value and a size, used only for a missing key: 7 and 3
    /// give { 7, 7, 7 }. A stored empty array stays empty, without a size the result is empty, and
    /// a negative size throws.
    /// </summary>
    [Fact]
    public void Array_defaults_fill_the_size_only_when_the_key_is_absent()
    {
        using var engine = new Harness();
        PlayerPrefsZX.SetIntArray("empty", Array.Empty<int>());

        Assert.Equal(new[] { 7, 7, 7 }, PlayerPrefsZX.GetIntArray("absent", 7, 3));
        Assert.Equal(new[] { true, true }, PlayerPrefsZX.GetBoolArray("absent", true, 2));
        Assert.Equal(new[] { "x" }, PlayerPrefsZX.GetStringArray("absent", "x", 1));
        Assert.Equal(new[] { Vector3.One, Vector3.One }, PlayerPrefsZX.GetVector3Array("absent", Vector3.One, 2));
        Assert.Empty(PlayerPrefsZX.GetFloatArray("absent", 1f, 0));
        Assert.Empty(PlayerPrefsZX.GetIntArray("empty", 7, 3));
        Assert.Empty(PlayerPrefsZX.GetBoolArray("absent"));
        Assert.Empty(PlayerPrefsZX.GetStringArray("absent"));
        Assert.Empty(engine.Logged);
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefsZX.GetIntArray("absent", 0, -1));
    }

    /// <summary>
    /// The rows sit on the border between the halves. 0xFFFF_FFFF is stored as low -1 and high 0,
    /// so joining must not extend the low half's sign, or the result would be -1. -0x1_0000_0000 is
    /// stored as low 0 and high -1.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(0xFFFF_FFFFL)]
    [InlineData(0x1_0000_0000L)]
    [InlineData(-0x1_0000_0000L)]
    public void Long_values_are_split_into_two_ints_and_joined_back(long value)
    {
        using var engine = new Harness();

        Assert.True(PlayerPrefsZX.SetLong(KEY, value));

        // None of the rows yields 12345 as a half, so getting it back would show that the key was
        // never written.
        Assert.Equal((int)value, Prefs.GetInt(KEY + "_lowBits", 12345));
        Assert.Equal((int)(value >> 32), Prefs.GetInt(KEY + "_highBits", 12345));
        Assert.Equal(value, PlayerPrefsZX.GetLong(KEY));
    }

    [Fact]
    public void Missing_long_halves_read_as_the_matching_half_of_the_default()
    {
        using var engine = new Harness();
        const long DEFAULT_VALUE = 0x0000_0005_0000_0009L;

        Assert.Equal(DEFAULT_VALUE, PlayerPrefsZX.GetLong("absent", DEFAULT_VALUE));
        Assert.Equal(0L, PlayerPrefsZX.GetLong("absent"));
        Prefs.SetInt("half_lowBits", -1);
        // Only the low half is stored, as -1, so the high half comes from the default, whose upper
        // 32 bits are 5. Without a default the missing half is 0, which gives 0xFFFF_FFFF below.
        Assert.Equal(0x0000_0005_FFFF_FFFFL, PlayerPrefsZX.GetLong("half", DEFAULT_VALUE));
        Assert.Equal(0xFFFF_FFFFL, PlayerPrefsZX.GetLong("half"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Bools_are_true_only_for_the_integer_one(int stored, bool expected)
    {
        using var engine = new Harness();
        Prefs.SetInt(KEY, stored);

        Assert.Equal(expected, PlayerPrefsZX.GetBool(KEY));
        // The default true must not turn a stored 0, 2 or -1 into true, because the key exists.
        Assert.Equal(expected, PlayerPrefsZX.GetBool(KEY, true));
    }

    [Fact]
    public void Bools_are_stored_as_one_or_zero_and_the_default_covers_absent_keys()
    {
        using var engine = new Harness();

        PlayerPrefsZX.SetBool("on", true);
        PlayerPrefsZX.SetBool("off", false);

        Assert.Equal(1, Prefs.GetInt("on"));
        // The fallback 5 shows that a 0 was really written; with a fallback of 0 a missing key
        // would look the same.
        Assert.Equal(0, Prefs.GetInt("off", 5));
        Assert.True(PlayerPrefsZX.GetBool("absent", true));
        Assert.False(PlayerPrefsZX.GetBool("absent"));
    }

    [Theory]
    [MemberData(nameof(CorruptReads))]
    public void Damaged_blocks_are_logged_and_read_as_empty(string stored, Func<Array> read)
    {
        using var engine = new Harness();
        Prefs.SetString(KEY, stored);

        // The read must come before the log check, since reading is what logs the error.
        Assert.Empty(read());

        Assert.Equal("Corrupt preference file for k", Assert.Single(engine.Errors));
    }

    [Theory]
    [MemberData(nameof(WrongTypeReads))]
    public void Blocks_of_another_type_are_logged_and_read_as_empty(string stored, Func<Array> read, string message)
    {
        using var engine = new Harness();
        Prefs.SetString(KEY, stored);

        Assert.Empty(read());

        Assert.Equal(message, Assert.Single(engine.Errors));
    }

    /// <summary>
    /// Both element types are four bytes wide, so the block's length cannot reveal the mix-up; the
    /// reader has to check the type.
    /// </summary>
    [Fact]
    public void Float_array_read_as_int_array_is_refused()
    {
        using var engine = new Harness();
        PlayerPrefsZX.SetFloatArray(KEY, new[] { 1f, 2f });

        Assert.Empty(PlayerPrefsZX.GetIntArray(KEY));

        Assert.Equal("k is not a Int32 array", Assert.Single(engine.Errors));
    }

    [Theory]
    [InlineData(true, "Can't save null entries in the string array when setting k")]
    [InlineData(false, "Strings cannot be longer than 255 characters when setting k")]
    public void Unstorable_string_arrays_store_nothing(bool withNull, string message)
    {
        using var engine = new Harness();
        PlayerPrefsZX.SetStringArray(KEY, new[] { "kept" });
        // The first entry is valid and only the second is refused, so a writer that stored entries
        // as it went would leave a partial array. The value set before must survive untouched.
        string?[] values = { "a", withNull ? null : new string('x', 256) };

        Assert.False(PlayerPrefsZX.SetStringArray(KEY, values!));

        Assert.Equal(message, Assert.Single(engine.Errors));
        Assert.Equal(new[] { "kept" }, PlayerPrefsZX.GetStringArray(KEY));
    }

    /// <summary>
    /// The third text is rejected as corrupt by GetVector3Array in CorruptReads, yet its type is
    /// still shown here, so showing the type does not require a complete block.
    /// </summary>
    [Theory]
    [InlineData("AwIB|abc", "k is a String array")]
    [InlineData("AgMAAAAF", "k is a Bool array")]
    [InlineData("BQAAgD8AAABA", "k is a Vector3 array")]
    public void Array_type_is_shown_in_the_log(string stored, string message)
    {
        using var engine = new Harness();
        Prefs.SetString(KEY, stored);

        PlayerPrefsZX.ShowArrayType(KEY);

        Assert.Equal(message, Assert.Single(engine.Logged).Message);
    }

    [Fact]
    public void Writers_report_a_failing_store_as_false_instead_of_throwing()
    {
        // States the precondition: with an engine still current on this thread the writes below
        // would succeed and the test would prove nothing.
        Assert.Null(EngineContext.CurrentOrNull);

        Assert.False(PlayerPrefsZX.SetBool(KEY, true));
        Assert.False(PlayerPrefsZX.SetLong(KEY, 1));
        Assert.False(PlayerPrefsZX.SetIntArray(KEY, new[] { 1 }));
        Assert.False(PlayerPrefsZX.SetStringArray(KEY, new[] { "a" }));
    }

    /// <summary>
    /// Null arguments are the caller's mistake, so they throw, unlike a failing store, which the
    /// writers turn into false. The harness is there so that a missing engine cannot be the cause.
    /// </summary>
    [Fact]
    public void Null_keys_and_arrays_fail_fast()
    {
        using var engine = new Harness();

        Assert.Throws<ArgumentNullException>(() => PlayerPrefsZX.SetIntArray(null!, new[] { 1 }));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsZX.SetFloatArray(KEY, null!));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsZX.SetBoolArray(KEY, null!));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsZX.SetStringArray(KEY, null!));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsZX.GetColorArray(null!));
    }

    /// <summary>
    /// The attribute on the test class and this definition are joined only by the name, so both use
    /// the constant. With parallel runs disabled, no other collection runs while these tests do.
    /// </summary>
    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class SerialCollection
    {
        public const string NAME = "PlayerPrefsZX without parallel engines";
    }

    /// <summary>An engine current on the test's thread, keeping its preferences in memory and its log lines in a list.</summary>
    private sealed class Harness : IDisposable
    {
        private readonly EngineContext _context = new(new EngineOptions());

        /// <summary>
        /// Field and property initialisers run before this body, so the context and the list both
        /// exist when the listener is added.
        /// </summary>
        public Harness() => _context.Log.AddListener(Logged.Add);

        public List<LogEntry> Logged { get; } = new();

        /// <summary>
        /// The query runs anew each time it is read, so it includes errors logged after the harness
        /// was created.
        /// </summary>
        public IEnumerable<string> Errors => Logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

        public void Dispose() => _context.Dispose();
    }
}
