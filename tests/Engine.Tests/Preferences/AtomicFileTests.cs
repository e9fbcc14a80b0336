/*
 * Checks that AtomicFile replaces a file whole or not at all. Results are compared byte for byte
 * with what File.WriteAllText produces, or with the content that was there before, and two tests
 * look for a leftover file with the .tmp suffix. The test framework builds a new instance for each
 * case, so each has its own folder, removed by Dispose.
 */
using System;
using System.IO;
using System.Text;
using Engine.Storage;
using Xunit;

namespace Engine.Tests.Preferences;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Text_replaces_the_file_like_File_WriteAllText_and_leaves_no_temporary_file()
    {
        string path = _folder.File("save.json");
        string reference = _folder.File("reference.json");
        File.WriteAllText(path, "old and longer content");
        // UTF8 here writes a byte order mark: three bytes, then four for the text. Comparing bytes
        // catches a missing mark, which reading as text would hide.
        File.WriteAllText(reference, "néw", Encoding.UTF8);

        AtomicFile.WriteAllText(path, "néw", Encoding.UTF8);

        Assert.Equal(File.ReadAllBytes(reference), File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Names stand in for the encodings, and the test maps them; anything not listed there, here
    /// utf-16, becomes Encoding.Unicode.
    /// </summary>
    public static TheoryData<string> Encodings => new() { "utf-8-bom", "utf-8", "ascii", "utf-16" };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_short_text_after_a_long_one_holds_exactly_its_own_bytes(string encodingName)
    {
        Encoding encoding = encodingName switch
        {
            "utf-8-bom" => new UTF8Encoding(true),
            "utf-8" => new UTF8Encoding(false),
            "ascii" => Encoding.ASCII,
            _ => Encoding.Unicode,
        };
        string path = _folder.File("save.json");
        string reference = _folder.File("reference.json");

        // Any tail left from the 100,000 characters would show, as the second text is only 11
        // characters long.
        AtomicFile.WriteAllText(path, new string('x', 100_000), encoding);
        AtomicFile.WriteAllText(path, "{\"coins\":3}", encoding);
        File.WriteAllText(reference, "{\"coins\":3}", encoding);

        Assert.Equal(File.ReadAllBytes(reference), File.ReadAllBytes(path));
    }

    [Fact]
    public void Missing_folders_are_created()
    {
        // Neither a nor b exists yet, so both levels have to be made.
        string path = Path.Combine(_folder.Path, "a", "b", "data.bin");

        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Write_interrupted_part_way_leaves_the_previous_file_whole()
    {
        string path = _folder.File("save.json");
        AtomicFile.WriteAllText(path, "{\"coins\":10}", new UTF8Encoding(false));

        // The writer fails after five bytes. Its own exception must reach the caller, the old
        // content must remain and the partial file must be gone.
        var error = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("{\"coi"u8);
            throw new IOException("power cut");
        }));

        Assert.Equal("power cut", error.Message);
        Assert.Equal("{\"coins\":10}", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Programmer_errors_fail_fast()
    {
        Assert.Throws<ArgumentNullException>(() => AtomicFile.WriteAllText(_folder.File("x"), null!, Encoding.UTF8));
        Assert.Throws<ArgumentNullException>(() => AtomicFile.WriteAllBytes(_folder.File("x"), null!));
        // ThrowsAny also accepts subclasses of ArgumentException, while Throws above demands the
        // exact type.
        Assert.ThrowsAny<ArgumentException>(() => AtomicFile.WriteAllBytes("", Array.Empty<byte>()));
    }
}
