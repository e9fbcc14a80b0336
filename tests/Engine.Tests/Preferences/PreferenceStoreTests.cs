/*
 * Checks the preference store through its public calls and the JSON file it keeps. Most tests set
 * values, call Save and open a second store on the same path, because only a new store shows what
 * really reached the file. Others write the file by hand first, to see which damage costs the
 * whole file and which only one entry. The stores share one logger whose entries are collected in
 * a list, so a test can also check that a warning came, or that none did.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Logger _log = new(null, null);
    /// <summary>
    /// Gathers entries from every store a test opens, so a count covers them all together.
    /// </summary>
    private readonly List<LogEntry> _logged = new();
    private readonly string _path;

    public PreferenceStoreTests()
    {
        // Attached before any store exists, since warnings about a bad file are raised while a
        // store opens.
        _log.AddListener(_logged.Add);
        _path = _folder.File("preferences.json");
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call reads the file anew; nothing set in another store is seen until that store has
    /// saved.
    /// </summary>
    private PreferenceStore Open() => new(_path, _log);

    /// <summary>
    /// Keys that would break naive JSON writing: quotes, backslashes, control characters, an empty
    /// key, characters outside ASCII and a key that looks like JSON itself.
    /// </summary>
    public static TheoryData<string> OddKeys => new()
    {
        "Player's Token",
        "say \"hi\"",
        "back\\slash/",
        "line\nbreak\ttab\u0001",
        "",
        "Prénom 名前 😀",
        "{\"key\":\"x\"}",
    };

    [Fact]
    public void Values_of_every_kind_survive_the_file_bit_exact()
    {
        // Includes values JSON numbers cannot express, such as NaN and the infinities, and the
        // limits of the float range.
        float[] floats = { 0.1f, -0f, float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        PreferenceStore store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (int i = 0; i < floats.Length; i++)
        {
            store.SetFloat("f" + i, floats[i]);
        }

        store.SetString("text", "a \"quoted\" line\nwith é and 😀");
        store.SetString("empty", "");
        store.Save();

        PreferenceStore reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        for (int i = 0; i < floats.Length; i++)
        {
            // Bits are compared because -0f equals 0f in an ordinary comparison. The default of 99
            // makes a lost entry visible, where 0 could pass for a stored zero.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 99f)));
        }

        Assert.Equal("a \"quoted\" line\nwith é and 😀", reopened.GetString("text"));
        // HasKey tells a stored empty text from a missing one.
        Assert.True(reopened.HasKey("empty"));
        Assert.Empty(_logged);
    }

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void Keys_with_any_characters_survive_the_file(string key)
    {
        PreferenceStore store = Open();
        store.SetInt(key, 7);
        // The suffix gives a second, different key, and using the key as its value sends the same
        // characters through value writing too.
        store.SetString(key + "!", key);
        store.Save();

        PreferenceStore reopened = Open();

        Assert.Equal(7, reopened.GetInt(key));
        Assert.Equal(key, reopened.GetString(key + "!"));
    }

    [Fact]
    public void File_is_compact_json_sorted_by_key()
    {
        PreferenceStore store = Open();
        store.SetString("b", "x");
        store.SetFloat("a", 1.5f);
        store.SetInt("Player's Token", 10000);
        store.Save();

        // Keys go in as b, a, Player's Token and come out in ordinal order, capitals before small
        // letters. The apostrophe is written plainly and there is no white space between the
        // parts.
        Assert.Equal(
            "{\"version\":1,\"entries\":[{\"key\":\"Player's Token\",\"type\":\"int\",\"value\":10000},"
            + "{\"key\":\"a\",\"type\":\"float\",\"value\":1.5},{\"key\":\"b\",\"type\":\"string\",\"value\":\"x\"}]}",
            File.ReadAllText(_path));
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value_and_other_kinds_read_as_default()
    {
        // A null path gives a store without a file, which is enough for checks that never save.
        var store = new PreferenceStore(null, _log);
        store.SetInt("k", 5);

        store.SetString("k", "five");

        Assert.Equal("five", store.GetString("k"));
        // The key exists but now holds text, so reading it as a number gives the caller's default
        // and does not convert or throw.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2f, store.GetFloat("k", 2f));
        store.SetFloat("k", 5f);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(0, store.GetInt("k"));
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty_and_clean_saves_write_nothing()
    {
        PreferenceStore store = Open();
        Assert.False(store.IsDirty);
        store.SetInt("k", 1);
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);
        // Deleting the file makes a needless write visible: if the next Save wrote anything, the
        // file would be back.
        File.Delete(_path);

        // Setting the same value and deleting a missing key are not changes, so the store must
        // stay clean.
        store.SetInt("k", 1);
        store.DeleteKey("absent");
        store.Save();

        Assert.False(store.IsDirty);
        Assert.False(File.Exists(_path));
        store.SetFloat("z", 0f);
        store.Save();
        // The two zeros compare equal as floats, yet the sign would be lost on disk if this did
        // not count as a change.
        store.SetFloat("z", -0f);
        Assert.True(store.IsDirty);
    }

    /// <summary>
    /// Each step is paired with whether the version should move.
    /// </summary>
    public static TheoryData<string, bool> VersionSteps => new()
    {
        { "set new", true },
        { "set same", false },
        { "set other value", true },
        { "set other kind", true },
        { "float zero to minus zero", true },
        { "delete present", true },
        { "delete absent", false },
        { "delete all", true },
        { "delete all when empty", false },
    };

    /// <summary>Readers skip re-reading while the version stands, so it must move on every real change and only then.</summary>
    [Theory]
    [MemberData(nameof(VersionSteps))]
    public void The_version_moves_exactly_when_a_stored_value_changes(string step, bool moves)
    {
        PreferenceStore store = Open();
        // Three steps need a store without entries; the others start with an int and a float zero
        // to change, repeat or delete.
        if (step != "set new" && step != "delete all when empty" && step != "delete absent")
        {
            store.SetInt("k", 1);
            store.SetFloat("z", 0f);
        }

        // Read after the setup, so only the step itself can move it.
        long before = store.Version;
        switch (step)
        {
            case "set new":
            // The same call serves both cases; only the setup decides whether the value is new.
            case "set same":
                store.SetInt("k", 1);
                break;
            case "set other value":
                store.SetInt("k", 2);
                break;
            case "set other kind":
                store.SetString("k", "1");
                break;
            case "float zero to minus zero":
                store.SetFloat("z", -0f);
                break;
            case "delete present":
                store.DeleteKey("k");
                break;
            case "delete absent":
                store.DeleteKey("k");
                break;
            // Covers both delete-all steps, with entries present and with none.
            default:
                store.DeleteAll();
                break;
        }

        Assert.Equal(moves, store.Version != before);
    }

    [Fact]
    public void The_same_number_of_another_kind_is_a_change()
    {
        PreferenceStore store = Open();
        store.SetInt("k", 1);
        store.SetFloat("f", 2f);
        store.Save();

        // The number stays 1 but its kind changes, so the change has to be judged by kind and
        // value together.
        store.SetFloat("k", 1f);
        store.SetInt("f", 2);

        Assert.True(store.IsDirty);
        // Reading under the old kind gives zero, so the new entry has replaced the old one and
        // does not sit beside it.
        Assert.Equal((1f, 0, 2, 0f), (store.GetFloat("k"), store.GetInt("k"), store.GetInt("f"), store.GetFloat("f")));
    }

    [Fact]
    public void Deleting_removes_keys_from_the_file()
    {
        PreferenceStore store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();

        // The first Save already put the key in the file, so the second must rewrite the file
        // without it.
        store.DeleteKey("a");
        store.Save();
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));

        store.DeleteAll();
        store.Save();
        PreferenceStore reopened = Open();
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
    }

    [Fact]
    public void Missing_file_starts_empty_without_warning()
    {
        // Not even the folders exist. A first start looks like this, so it must not be reported as
        // a problem.
        var store = new PreferenceStore(Path.Combine(_folder.Path, "no", "such", "prefs.json"), _log);

        Assert.False(store.HasKey("anything"));
        Assert.Empty(_logged);
    }

    /// <summary>
    /// These fail as a whole: broken or cut-off JSON, text after the end, a wrong root, a missing
    /// or different version, or entries that are absent or no array. In the cut-off row entry a is
    /// complete, yet it must not be rescued.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",\"value\":1}")]
    [InlineData("{\"version\":1,\"entries\":[]} trailing")]
    [InlineData("[]")]
    [InlineData("{\"entries\":[]}")]
    [InlineData("{\"version\":2,\"entries\":[]}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"entries\":{}}")]
    [InlineData("{\"version\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int\",\"value\":}]}")]
    public void Damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(_path, content);

        AssertPutAside(Encoding.UTF8.GetBytes(content));
    }

    /// <summary>
    /// Sound entries placed around a bad one; those after it show that reading goes on past the
    /// fault.
    /// </summary>
    private const string GOOD_BEFORE = "{\"key\":\"login\",\"type\":\"string\",\"value\":\"ann@example.com\"},{\"key\":\"Player's Token\",\"type\":\"int\",\"value\":250}";
    private const string GOOD_AFTER = "{\"key\":\"BestScore\",\"type\":\"int\",\"value\":1402},{\"key\":\"volume\",\"type\":\"float\",\"value\":0.5}";

    /// <summary>One entry the store cannot hold, as JSON, and the text the log names it by.</summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "{\"key\":\"Player's Heart\",\"type\":\"int\",\"value\":99999999999}", "'Player's Heart' holds 99999999999" },
        { "{\"key\":\"bad\",\"type\":\"int\",\"value\":1.5}", "'bad' holds 1.5" },
        { "{\"key\":\"bad\",\"type\":\"int\",\"value\":\"1\"}", "'bad' holds a text, which is not a valid int" },
        { "{\"key\":\"bad\",\"type\":\"string\",\"value\":3}", "'bad' holds 3" },
        { "{\"key\":\"bad\",\"type\":\"int\",\"value\":null}", "'bad' holds null" },
        { "{\"key\":\"bad\",\"type\":\"string\",\"value\":null}", "'bad' holds null" },
        { "{\"key\":\"bad\",\"type\":\"float\",\"value\":1e39}", "'bad' holds the float 1e39" },
        { "{\"key\":\"bad\",\"type\":\"float\",\"value\":\"fast\"}", "'bad' holds a text, which is not a valid float" },
        { "{\"key\":\"bad\",\"type\":\"float\",\"value\":[1]}", "'bad' holds an array" },
        { "{\"key\":\"bad\",\"type\":\"bool\",\"value\":1}", "'bad' has the type 'bool'" },
        { "{\"key\":\"bad\",\"type\":\"int\"}", "'bad' lacks its type or value" },
        { "{\"key\":2,\"type\":\"int\",\"value\":1}", "has no key" },
        { "7", "is not an object" },
    };

    /// <summary>
    /// The file is valid JSON here and only one entry is unusable, for example 99999999999, which
    /// exceeds the int limit of 2147483647, or 1e39, beyond the largest float of about 3.4e38. Only
    /// that entry is lost, and the warning must say which and why.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_entry_that_cannot_be_read_is_dropped_and_named_and_the_entries_beside_it_are_kept(string bad, string named)
    {
        string content = $"{{\"version\":1,\"entries\":[{GOOD_BEFORE},{bad},{GOOD_AFTER}]}}";
        File.WriteAllText(_path, content);

        PreferenceStore store = Open();

        Assert.Equal("ann@example.com", store.GetString("login"));
        Assert.Equal(250, store.GetInt("Player's Token"));
        Assert.Equal(1402, store.GetInt("BestScore"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.False(store.HasKey("bad"));
        Assert.False(store.HasKey("Player's Heart"));
        LogEntry warning = Assert.Single(_logged);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(_path, warning.Message, StringComparison.Ordinal);
        Assert.Contains(named, warning.Message, StringComparison.Ordinal);
        // Opening alone must not alter the file or set a copy aside; the bad entry stays on disk
        // until a save.
        Assert.Equal(content, File.ReadAllText(_path));
        Assert.Empty(Directory.GetFiles(_folder.Path, "preferences.json.damaged-*"));
    }

    [Fact]
    public void A_dropped_text_is_named_but_never_written_to_the_log()
    {
        // A text stored where an int is declared may be private, so the warning may give the key
        // but not the value.
        File.WriteAllText(_path, $"{{\"version\":1,\"entries\":[{GOOD_BEFORE},{{\"key\":\"KEY_LOGIN_DATA\",\"type\":\"int\",\"value\":\"bearer-5f2c9e\"}}]}}");

        PreferenceStore store = Open();

        string warning = Assert.Single(_logged).Message;
        Assert.Contains("'KEY_LOGIN_DATA'", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("bearer-5f2c9e", warning, StringComparison.Ordinal);
        Assert.Equal("ann@example.com", store.GetString("login"));
    }

    [Fact]
    public void Several_unreadable_entries_are_all_named_and_the_next_save_writes_the_rest()
    {
        File.WriteAllText(_path, $"{{\"version\":1,\"entries\":[{{\"key\":\"x\",\"type\":\"int\",\"value\":null}},{GOOD_BEFORE},{{\"key\":\"y\",\"type\":\"float\",\"value\":\"z\"}}]}}");

        PreferenceStore store = Open();
        // A change is made so that the store is dirty and Save really writes.
        store.SetInt("fresh", 1);
        store.Save();

        string warning = Assert.Single(_logged).Message;
        Assert.Contains("'x'", warning, StringComparison.Ordinal);
        Assert.Contains("'y'", warning, StringComparison.Ordinal);
        PreferenceStore reopened = Open();
        Assert.Equal(250, reopened.GetInt("Player's Token"));
        Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.False(reopened.HasKey("x"));
        // Still the one warning from the first opening: the saved file no longer holds the bad
        // entries, so reopening has nothing to report.
        Assert.Single(_logged);
    }

    [Fact]
    public void File_that_is_not_utf8_is_damaged()
    {
        // 0xC3 opens a two-byte sequence in UTF-8, but 0x28 cannot continue one, so the bytes are
        // not valid text.
        byte[] content = { (byte)'{', 0xC3, 0x28, (byte)'}' };
        File.WriteAllBytes(_path, content);

        AssertPutAside(content);
    }

    [Fact]
    public void Unknown_members_are_tolerated_and_the_value_may_precede_its_type()
    {
        // The value comes before its type and key, so the reader has to hold it until the whole
        // entry is known. Members it does not know, even nested ones, are skipped without a
        // warning.
        File.WriteAllText(_path, "{ \"version\" : 1, \"writer\": {\"build\": [1, 2]},\n \"entries\" : [ { \"value\": 2.5, \"note\": null, \"type\": \"float\", \"key\": \"speed\" } ] }");

        PreferenceStore store = Open();

        Assert.Equal(2.5f, store.GetFloat("speed"));
        Assert.Empty(_logged);
    }

    [Fact]
    public void Unreadable_file_is_warned_about_and_left_in_place_and_failed_saves_stay_dirty()
    {
        // A folder at the file's path makes both reading and writing fail, without relying on
        // access rights.
        Directory.CreateDirectory(_path);

        PreferenceStore store = Open();
        store.SetInt("coins", 3);
        store.Save();

        // One warning comes from opening and one from the failed Save, which reports the failure
        // and does not throw.
        Assert.Equal(2, _logged.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(_path, StringComparison.Ordinal)));
        Assert.True(Directory.Exists(_path));
        Assert.True(store.IsDirty);

        // With the obstacle gone, a plain second Save must succeed with the value kept in memory,
        // which is why the store had to stay dirty.
        Directory.Delete(_path);
        store.Save();

        Assert.False(store.IsDirty);
        Assert.Equal(3, Open().GetInt("coins"));
    }

    [Fact]
    public void Write_cut_short_by_a_crash_leaves_the_previous_file_readable()
    {
        PreferenceStore store = Open();
        store.SetInt("coins", 10);
        store.Save();
        // Imitates a write that stopped half way: the main file is whole and a partial temporary
        // file lies beside it.
        File.WriteAllText(_path + ".tmp", "{\"version\":1,\"entries\":[{\"key\":\"coins\",\"ty");

        PreferenceStore afterCrash = Open();
        afterCrash.SetInt("gems", 1);
        afterCrash.Save();

        // The old value comes from the main file, and the leftover is neither read nor warned
        // about. The next Save then gets past it and leaves none behind.
        Assert.Equal(10, afterCrash.GetInt("coins"));
        Assert.Empty(_logged);
        Assert.Equal(1, Open().GetInt("gems"));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Fact]
    public void Null_keys_and_values_fail_fast()
    {
        var store = new PreferenceStore(null, _log);

        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1f));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => new PreferenceStore(null, null!));
    }

    /// <summary>
    /// Shared check for files damaged as a whole. It opens the store itself, so a caller only
    /// writes the content first, and must not have logged anything before.
    /// </summary>
    private void AssertPutAside(byte[] content)
    {
        PreferenceStore store = Open();

        Assert.False(File.Exists(_path));
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "preferences.json.damaged-*"));
        // The copy must match byte for byte, so that nothing is lost for someone who wants to
        // recover it.
        Assert.Equal(content, File.ReadAllBytes(aside));
        LogEntry warning = Assert.Single(_logged);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(_path, warning.Message, StringComparison.Ordinal);
        // The warning names the original path and the new one, so the moved file can be found.
        Assert.Contains(aside, warning.Message, StringComparison.Ordinal);
        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("ok"));

        // The store has to remain usable: the path is free again, and a new Save creates a sound
        // file there.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, Open().GetInt("fresh"));
    }
}
