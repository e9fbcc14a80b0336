/*
 * Fixes the exact JSON that JsonUtility writes and what it accepts, fills in or refuses when
 * reading. The private fixture types come first; their field order, modifiers and initial values
 * are part of the expected strings, so editing one can break several tests. Most tests write a
 * fixture with ToJson, compare the text, and often read it back with FromJson or
 * FromJsonOverwrite. The later ones feed hand-written JSON and check the kept defaults, or the
 * position or field name carried by a JsonFormatException. The last ones cover misuse by the
 * calling code, which gets argument or invalid-operation exceptions instead.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Objects;
using Engine.Serialization;
using Xunit;

namespace Engine.Tests.Serialization;

public sealed class JsonUtilityTests
{
    // The fixtures' fields are set by the serialiser through reflection, which the compiler cannot see.
#pragma warning disable CS0649
    [Serializable]
    private sealed class Quest
    {
        [SerializeField]
        private int _yellowToken;

        [SerializeField]
        private byte[]? _lastCompetitionId;

        public Quest(int yellowToken, byte[]? lastCompetitionId)
        {
            _yellowToken = yellowToken;
            _lastCompetitionId = lastCompetitionId;
        }

        /// <summary>
        /// Gives a way to make a Quest without values for the public constructor, since a reader
        /// has none until the text is parsed.
        /// </summary>
        private Quest()
        {
        }

        public int YellowToken => _yellowToken;

        public byte[]? LastCompetitionId => _lastCompetitionId;
    }

    /// <summary>
    /// Used for writing alone, so unlike Quest it gets by without a parameterless constructor.
    /// </summary>
    [Serializable]
    private sealed class TokenOnly
    {
        [SerializeField]
        private int _yellowToken;

        public TokenOnly(int yellowToken) => _yellowToken = yellowToken;
    }

    /// <summary>
    /// The names run against the alphabet, so sorted output would put aLegs before zName and be
    /// caught.
    /// </summary>
    private class Animal
    {
        public string zName = "";
        public int aLegs;
    }

    private sealed class Dog : Animal
    {
        public bool barks;
    }

    /// <summary>
    /// One field for each reason to be left out: static, readonly, NonSerialized, private without a
    /// mark, or of an unsupported type. Just kept and _marked may appear in the JSON. The initial
    /// values are set so that a field written by mistake would show up in the text.
    /// </summary>
    private sealed class Selection
    {
        public static int shared = 5;
        public readonly int fixedValue = 1;
        [NonSerialized]
        public int skipped = 2;
        public int kept = 3;
        [SerializeField]
        private int _marked = 4;
        private int _hidden = 6;
        public Dictionary<string, int> lookup = new() { ["a"] = 1 };
        public Action? callback;
        public object boxed = 7;
        public IComparable? comparable;
        /// <summary>
        /// Left out because its class lacks [Serializable]. The attribute matters for a field's
        /// type here, not for the outermost record: Selection has none either and is still written.
        /// </summary>
        public Unmarked unmarked = new();
        public int[][] jagged = Array.Empty<int[]>();

        /// <summary>
        /// An auto-property is stored in a hidden private field, which must not be written either.
        /// </summary>
        public int Property { get; set; } = 8;

        public int Sum => _marked + _hidden;
    }

    private sealed class Unmarked
    {
        public int value = 1;
    }

    /// <summary>
    /// Written as its number, so Fast becomes 200. A value with no name, such as 77, must survive
    /// too.
    /// </summary>
    private enum Speed : byte
    {
        Slow = 1,
        Fast = 200,
    }

    [Serializable]
    private struct Point
    {
        public int x;
        public int y;
    }

    [Serializable]
    private sealed class Inner
    {
        public int level = 3;
        public string label = "inner";
    }

    private sealed class AllTypes
    {
        public bool flag;
        public sbyte tiny;
        public byte small;
        public short shortValue;
        public ushort unsignedShort;
        public int count;
        public uint unsignedCount;
        public long big;
        public ulong huge;
        public float ratio;
        public double precise;
        public string name = "";
        public Speed speed;
        public byte[] bytes = Array.Empty<byte>();
        public int[] numbers = Array.Empty<int>();
        public string[] words = Array.Empty<string>();
        public List<float> ratios = new();
        public List<Inner> inners = new();
        public Inner inner = new();
        public Point point;
        public Point[] points = Array.Empty<Point>();
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Quaternion rotation;
    }

    /// <summary>
    /// The initial values differ from the type defaults, so a test can tell a field left alone from
    /// one reset to zero or null. Inner starts at level 9 here rather than its own 3, which also
    /// shows whether the nested object was kept or replaced.
    /// </summary>
    private sealed class Defaults
    {
        public int count = 42;
        public string name = "start";
        public float ratio = 0.5f;
        public int[] numbers = { 1, 2 };
        public Inner inner = new() { level = 9 };
    }

    /// <summary>
    /// No field has an initialiser, so a new instance is all nulls.
    /// </summary>
    private sealed class Nullables
    {
        public string? name;
        public int[]? numbers;
        public List<string>? words;
        public Inner? inner;
    }

    /// <summary>
    /// Order matters here: ratio, precise and name are followed by another field, and the tests
    /// that search for one of them expect a comma right after its value.
    /// </summary>
    private sealed class Numbers
    {
        public int count;
        public byte small;
        public ulong huge;
        public float ratio;
        public double precise;
        public string name = "";
        public bool flag;
        public Inner inner = new();
        public int[] numbers = Array.Empty<int>();
    }

    /// <summary>
    /// Holds its own type directly. As a null record is written with default values, a null next
    /// would call for another Chain, and so on without end.
    /// </summary>
    [Serializable]
    private sealed class Chain
    {
        public Chain? next;
    }

    private class Base
    {
        [SerializeField]
        private int _value;

        public int BaseValue => _value;
    }

    private sealed class Hider : Base
    {
        [SerializeField]
        private int _value;

        public int OwnValue => _value;
    }

#pragma warning restore CS0649

    [Fact]
    public void Private_marked_field_is_written_under_its_own_name()
    {
        Assert.Equal("{\"_yellowToken\":14}", JsonUtility.ToJson(new TokenOnly(14)));
    }

    [Fact]
    public void Byte_array_is_written_as_decimal_numbers_and_read_back()
    {
        // The bytes must appear as a list of decimal numbers, not as a base64 string.
        string json = JsonUtility.ToJson(new Quest(14, new byte[] { 194, 196, 198 }));

        Assert.Equal("{\"_yellowToken\":14,\"_lastCompetitionId\":[194,196,198]}", json);
        Quest back = JsonUtility.FromJson<Quest>(json);
        Assert.Equal(14, back.YellowToken);
        Assert.Equal(new byte[] { 194, 196, 198 }, back.LastCompetitionId);
    }

    [Fact]
    public void Base_class_fields_come_first_then_declaration_order()
    {
        var dog = new Dog { zName = "Rex", aLegs = 4, barks = true };

        Assert.Equal("{\"zName\":\"Rex\",\"aLegs\":4,\"barks\":true}", JsonUtility.ToJson(dog));
    }

    [Fact]
    public void Only_writable_public_and_marked_fields_of_supported_types_are_written()
    {
        Assert.Equal("{\"kept\":3,\"_marked\":4}", JsonUtility.ToJson(new Selection()));
    }

    [Fact]
    public void Null_values_are_written_as_empty_or_default()
    {
        // The null string becomes \"\", the null array and list become [], and the null record is
        // written as a new Inner with its initial level 3 and label.
        Assert.Equal(
            "{\"name\":\"\",\"numbers\":[],\"words\":[],\"inner\":{\"level\":3,\"label\":\"inner\"}}",
            JsonUtility.ToJson(new Nullables()));
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("a\nb\rc\td\be\ff", "\"a\\nb\\rc\\td\\be\\ff\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("Prénom €😀 /", "\"Prénom €😀 /\"")]
    [InlineData("<b>Tom & 'Jerry'</b> +1 = `x`", "\"<b>Tom & 'Jerry'</b> +1 = `x`\"")]
    [InlineData("\u007f\u0085\u00a0\u00ad", "\"\u007f\u0085\u00a0\u00ad\"")]
    [InlineData("\u2028\u2029\u200b\ufeff\ufffd", "\"\u2028\u2029\u200b\ufeff\ufffd\"")]
    [InlineData("名前 이름 𝄞 👩‍👩‍👧", "\"名前 이름 𝄞 👩‍👩‍👧\"")]
    public void Strings_escape_only_quotes_backslashes_and_control_characters(string value, string expected)
    {
        string json = JsonUtility.ToJson(new Numbers { name = value });

        Assert.Contains("\"name\":" + expected + ",", json);
        Assert.Equal(value, JsonUtility.FromJson<Numbers>(json).name);
    }

    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f, "1")]
    [InlineData(-0f, "-0")]
    [InlineData(1e38f, "1E+38")]
    [InlineData(1.17549435E-38f, "1.1754944E-38")]
    [InlineData(16777216f, "16777216")]
    public void Floats_use_the_shortest_invariant_text_and_read_back_bit_exact(float value, string expected)
    {
        string json = JsonUtility.ToJson(new Numbers { ratio = value });

        Assert.Contains("\"ratio\":" + expected + ",", json);
        float back = JsonUtility.FromJson<Numbers>(json).ratio;
        // Bits are compared because -0f equals 0f as a number, so a lost sign would go unseen.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// Large whole values change form between two of the rows: 1e15 is spelled out in digits, while
    /// 1e17 takes an exponent. One third needs 16 digits to come back as the same double.
    /// </summary>
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.3333333333333333")]
    [InlineData(123456789012345678.0, "1.2345678901234568E+17")]
    [InlineData(1e308, "1E+308")]
    [InlineData(double.Epsilon, "5E-324")]
    [InlineData(-2.5e-7, "-2.5E-07")]
    [InlineData(1e15, "1000000000000000")]
    [InlineData(1e17, "1E+17")]
    [InlineData(123456.789, "123456.789")]
    public void Doubles_use_the_shortest_invariant_text_and_read_back_bit_exact(double value, string expected)
    {
        string json = JsonUtility.ToJson(new Numbers { precise = value });

        Assert.Contains("\"precise\":" + expected + ",", json);
        double back = JsonUtility.FromJson<Numbers>(json).precise;
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back));
    }

    /// <summary>A lone surrogate has no UTF-8 form, so a file or the wire carries the replacement character in its place.</summary>
    [Fact]
    public void A_lone_surrogate_is_written_as_the_replacement_character()
    {
        // U+D800 is the first half of a pair, and the b after it cannot complete it. U+FFFD takes
        // its place, so this string does not survive a round trip.
        string json = JsonUtility.ToJson(new Numbers { name = "a\ud800b" });

        Assert.Contains("\"name\":\"a\ufffdb\",", json);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Numbers_without_a_json_form_are_refused_on_write(float value)
    {
        // NaN and the infinities have no JSON number form. The message must name the field so the
        // caller can find the bad value in a large record.
        var error = Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new Numbers { ratio = value }));
        Assert.Contains("ratio", error.Message);
    }

    [Fact]
    public void Enums_vectors_and_nested_records_have_their_fixed_forms()
    {
        var value = new AllTypes
        {
            speed = Speed.Fast,
            v2 = new Vector2(1, 2),
            rotation = new Quaternion(0, 0, 0, 1),
            point = new Point { x = 3, y = -4 },
        };

        string json = JsonUtility.ToJson(value);

        // Enums go out as numbers, so renaming a member does not alter the JSON but renumbering
        // one does.
        Assert.Contains("\"speed\":200,", json);
        Assert.Contains("\"v2\":{\"x\":1,\"y\":2},\"v3\":{\"x\":0,\"y\":0,\"z\":0},\"v4\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}", json);
        Assert.Contains("\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}", json);
        Assert.Contains("\"point\":{\"x\":3,\"y\":-4}", json);
        // No value in this record contains a space, so one found here could come only from
        // formatting between tokens.
        Assert.DoesNotContain(" ", json);
    }

    [Fact]
    public void Every_supported_type_survives_a_round_trip()
    {
        // Numbers sit at the ends of their ranges, the name holds a quote, a backslash, an emoji
        // and a NUL, and speed has a value no enum member names. The second Inner sets no label
        // and so keeps \"inner\", which the check on labels below relies on.
        var value = new AllTypes
        {
            flag = true,
            tiny = sbyte.MinValue,
            small = byte.MaxValue,
            shortValue = short.MinValue,
            unsignedShort = ushort.MaxValue,
            count = int.MinValue,
            unsignedCount = uint.MaxValue,
            big = long.MinValue,
            huge = ulong.MaxValue,
            ratio = float.Epsilon,
            precise = double.MaxValue,
            name = "Kestrel \"Run\" \\ é 😀 \u0000",
            speed = (Speed)77,
            bytes = new byte[] { 0, 127, 255 },
            numbers = new[] { -1, 0, int.MaxValue },
            words = new[] { "", "a", "b\nc" },
            ratios = new List<float> { 0.1f, -2.5f },
            inners = new List<Inner> { new() { level = 1, label = "x" }, new() { level = 2 } },
            inner = new Inner { level = -7, label = "deep" },
            point = new Point { x = 5, y = 6 },
            points = new[] { new Point { x = 1, y = 2 }, new Point { x = 3, y = 4 } },
            v2 = new Vector2(0.25f, -1),
            v3 = new Vector3(1, 2, 3.5f),
            v4 = new Vector4(-1, -2, -3, -4),
            rotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        };

        string json = JsonUtility.ToJson(value);
        AllTypes back = JsonUtility.FromJson<AllTypes>(json);

        // Comparing the two texts covers the written fields in one step, but would miss a value
        // lost in the first write, so the lines after it compare selected fields with the source
        // object.
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal(value.huge, back.huge);
        Assert.Equal(value.precise, back.precise);
        Assert.Equal(value.name, back.name);
        Assert.Equal(value.speed, back.speed);
        Assert.Equal(value.words, back.words);
        Assert.Equal(new[] { "x", "inner" }, back.inners.ConvertAll(i => i.label));
        Assert.Equal(value.points, back.points);
        Assert.Equal(value.v3, back.v3);
        Assert.Equal(value.rotation, back.rotation);
    }

    [Fact]
    public void Top_level_struct_round_trips()
    {
        // Point defines no equality of its own; the comparison uses the field-by-field Equals that
        // structs inherit.
        var point = new Point { x = -1, y = 9 };

        Assert.Equal(point, JsonUtility.FromJson<Point>(JsonUtility.ToJson(point)));
        Assert.Equal(new Vector3(1, 2, 3), JsonUtility.FromJson<Vector3>("{\"x\":1,\"y\":2,\"z\":3}"));
    }

    [Fact]
    public void Missing_keys_keep_initial_values_and_unknown_keys_of_any_shape_are_skipped()
    {
        // The unknown values are awkward to skip: the string \"]}\" holds closing brackets that
        // must not end the array, and nulls, nested arrays and an exponent appear as well.
        // \"Count\" differs from count in case alone, so it is unknown too and count stays 42.
        string json = " {\n \"extra\" : { \"a\" : [ 1, { \"b\" : null }, \"]}\" ], \"c\": true } ,"
            + " \"name\" : \"set\" , \"list\" : [ [ ], [ false ] ], \"num\": -1.5e-3, \"Count\": 7 }\t";

        Defaults back = JsonUtility.FromJson<Defaults>(json);

        Assert.Equal("set", back.name);
        Assert.Equal(42, back.count);
        Assert.Equal(0.5f, back.ratio);
        Assert.Equal(new[] { 1, 2 }, back.numbers);
        Assert.Equal(9, back.inner.level);
    }

    [Fact]
    public void Overwrite_fills_existing_instance_and_its_nested_record()
    {
        var target = new Defaults { count = 1, name = "old" };
        // The label is absent from the JSON below, so it survives only if the existing Inner is
        // filled in place. A new Inner would bring back \"inner\".
        target.inner.label = "kept";

        JsonUtility.FromJsonOverwrite("{\"name\":\"new\",\"inner\":{\"level\":5}}", target);

        Assert.Equal(1, target.count);
        Assert.Equal("new", target.name);
        Assert.Equal(5, target.inner.level);
        Assert.Equal("kept", target.inner.label);
    }

    [Fact]
    public void Null_in_the_text_reads_as_empty_string_empty_sequence_and_default_record()
    {
        // An explicit null is not treated like a missing key: these fields start as null and must
        // end up empty or default. Number fields differ, as a null for count is refused in a later
        // test.
        Nullables back = JsonUtility.FromJson<Nullables>("{\"name\":null,\"numbers\":null,\"words\":null,\"inner\":null}");

        Assert.Equal("", back.name);
        Assert.Empty(back.numbers!);
        Assert.Empty(back.words!);
        Assert.Equal(3, back.inner!.level);
    }

    [Fact]
    public void Reading_accepts_whole_numbers_for_floats_and_unicode_escapes()
    {
        Numbers back = JsonUtility.FromJson<Numbers>(
            "{\"ratio\":3,\"precise\":-2E2,\"name\":\"\\u00e9\\uD83D\\uDE00\\/\\\"\",\"huge\":18446744073709551615,\"count\":-0}");

        Assert.Equal(3f, back.ratio);
        Assert.Equal(-200d, back.precise);
        Assert.Equal("é😀/\"", back.name);
        Assert.Equal(ulong.MaxValue, back.huge);
        Assert.Equal(0, back.count);
    }

    /// <summary>
    /// The position is a zero-based index into the text. Text that ends early is reported at its
    /// length, as in {\"count\":1 at 10. A string left open points to its opening quote at 8, a bad
    /// escape to its backslash, and 1. to the first digit at 9. For 01 it is the digit after the
    /// zero, at 10.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("   ", 3)]
    [InlineData("[]", 0)]
    [InlineData("\"text\"", 0)]
    [InlineData("{", 1)]
    [InlineData("{\"count\":1", 10)]
    [InlineData("{\"count\" 1}", 9)]
    [InlineData("{\"count\":1,}", 11)]
    [InlineData("{\"count\":1}x", 11)]
    [InlineData("{\"count\":1}{}", 11)]
    [InlineData("{count:1}", 1)]
    [InlineData("{\"name\":\"abc}", 8)]
    [InlineData("{\"name\":\"a\\x\"}", 10)]
    [InlineData("{\"name\":\"\\u12G4\"}", 9)]
    [InlineData("{\"name\":\"a\nb\"}", 10)]
    [InlineData("{\"flag\":tru}", 8)]
    [InlineData("{\"count\":01}", 10)]
    [InlineData("{\"count\":-}", 9)]
    [InlineData("{\"count\":1.}", 9)]
    [InlineData("{\"count\":+1}", 9)]
    public void Malformed_text_is_refused_with_its_position(string json, int position)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonUtility.FromJson<Numbers>(json));

        Assert.Equal(position, error.Position);
        Assert.Contains(position.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
    }

    /// <summary>
    /// The syntax is valid in these rows but the value does not suit the field. Whole-number fields
    /// refuse 1.5 and also 1e2, although that equals 100. 256 is one past a byte, 2147483648 one
    /// past an int, and 1e39 is beyond a float, which must be refused rather than become infinity.
    /// A bad array element is reported under the array's field name.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":\"3\"}", "count")]
    [InlineData("{\"count\":1.5}", "count")]
    [InlineData("{\"count\":1e2}", "count")]
    [InlineData("{\"count\":2147483648}", "count")]
    [InlineData("{\"count\":null}", "count")]
    [InlineData("{\"small\":256}", "small")]
    [InlineData("{\"small\":-1}", "small")]
    [InlineData("{\"huge\":18446744073709551616}", "huge")]
    [InlineData("{\"huge\":-1}", "huge")]
    [InlineData("{\"ratio\":1e39}", "ratio")]
    [InlineData("{\"precise\":1e309}", "precise")]
    [InlineData("{\"ratio\":\"1\"}", "ratio")]
    [InlineData("{\"name\":5}", "name")]
    [InlineData("{\"flag\":1}", "flag")]
    [InlineData("{\"inner\":[]}", "inner")]
    [InlineData("{\"numbers\":{}}", "numbers")]
    [InlineData("{\"numbers\":[1,\"2\"]}", "numbers")]
    public void Values_that_do_not_fit_their_field_are_refused_naming_the_field(string json, string field)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonUtility.FromJson<Numbers>(json));

        Assert.Contains("'" + field + "'", error.Message);
    }

    /// <summary>
    /// Counting the enclosing object, 63 arrays make 64 open levels and pass, while 64 arrays make
    /// 65 and are refused. The row with 100000 shows that the cap acts before deep nesting can
    /// exhaust the stack, even where the value is being skipped.
    /// </summary>
    [Theory]
    [InlineData(63, false)]
    [InlineData(64, true)]
    [InlineData(100000, true)]
    public void Nesting_is_capped_even_inside_unknown_keys(int arrays, bool refused)
    {
        string json = "{\"unknown\":" + new string('[', arrays) + new string(']', arrays) + "}";

        Exception? error = Record.Exception(() => JsonUtility.FromJson<Numbers>(json));

        // The two checks work together: a refusal has to be a JsonFormatException, and an accepted
        // text must raise no exception of another type either.
        Assert.Equal(refused, error is JsonFormatException);
        Assert.Equal(refused, error is not null);
    }

    [Fact]
    public void Record_that_holds_itself_is_refused_instead_of_recursing_forever()
    {
        // The value is finite, since next is null, so the refusal has to come from the shape of
        // the type.
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new Chain()));
    }

    [Fact]
    public void Field_hiding_a_marked_base_field_is_refused()
    {
        // Both classes mark a private _value, and one JSON key cannot stand for two fields.
        Assert.Throws<InvalidOperationException>(() => JsonUtility.ToJson(new Hider()));
    }

    [Fact]
    public void Programmer_errors_fail_fast()
    {
        Assert.Throws<ArgumentNullException>(() => JsonUtility.ToJson(null!));
        Assert.Throws<ArgumentNullException>(() => JsonUtility.FromJson<Numbers>(null!));
        // A lone number, an array or a string is not a record with named fields, so it is refused
        // as the outermost type even though it is fine as a field.
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(5));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new[] { 1 }));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<string>("{}"));
        // A struct is handed over as a copy, so filling it could not reach the caller's own value.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("{}", new Point()));
    }
}
