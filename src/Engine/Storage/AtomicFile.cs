using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// Replaces files so that a crash or power cut at any moment leaves either the old file or the new one whole,
/// never a half-written save: the content goes to a temporary file beside it, is flushed to disk, and is then
/// renamed over the old one.
/// </summary>
public static class AtomicFile
{
    private const string TEMPORARY_SUFFIX = ".tmp";
    private const int MAX_KEPT_PLACES = 64;

    /// <summary>Per thread, so that hosts writing files side by side (tests) never push each other's names out.</summary>
    [ThreadStatic]
    private static Dictionary<string, Place>? _places;

    /// <summary>Writes the text with the encoding's preamble, as <see cref="File.WriteAllText(string, string, Encoding)"/> does.</summary>
    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);

        // Saves come every second or so during play; the bytes go through a pooled buffer rather than a new array each time.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(encoding.GetMaxByteCount(text.Length));
        try
        {
            int length = encoding.GetBytes(text.AsSpan(), buffer);
            using FileStream stream = OpenTemporary(path, out string fullPath, out string temporary);
            try
            {
                stream.Write(encoding.Preamble);
                stream.Write(buffer, 0, length);
                Commit(stream, temporary, fullPath);
            }
            catch
            {
                Abandon(stream, temporary);
                throw;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytes(path, bytes.AsSpan());
    }

    /// <summary>Writes <paramref name="bytes"/> as they are: text already encoded, say, from a writer's own buffer.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using FileStream stream = OpenTemporary(path, out string fullPath, out string temporary);
        try
        {
            stream.Write(bytes);
            Commit(stream, temporary, fullPath);
        }
        catch
        {
            Abandon(stream, temporary);
            throw;
        }
    }

    /// <summary>Replaces the file with what <paramref name="writeContent"/> puts into the stream; the folder is made when missing.</summary>
    internal static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentNullException.ThrowIfNull(writeContent);
        using FileStream stream = OpenTemporary(path, out string fullPath, out string temporary);
        try
        {
            writeContent(stream);
            Commit(stream, temporary, fullPath);
        }
        catch
        {
            Abandon(stream, temporary);
            throw;
        }
    }

    /// <summary>
    /// The temporary file beside <paramref name="path"/>, unbuffered: every caller hands over whole blocks, so a
    /// stream buffer would only be one more array per save.
    /// </summary>
    private static FileStream OpenTemporary(string path, out string fullPath, out string temporary)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Place place = PlaceOf(path);
        fullPath = place.Full;
        temporary = place.Temporary;
        if (!Directory.Exists(place.Folder))
        {
            Directory.CreateDirectory(place.Folder);
        }

        return new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    /// <summary>
    /// The same few files are replaced every second or so in play, so the names worked out from a full path are
    /// kept; a relative path depends on the working folder and is worked out each time.
    /// </summary>
    private static Place PlaceOf(string path)
    {
        Dictionary<string, Place> places = _places ??= new Dictionary<string, Place>(StringComparer.Ordinal);
        if (places.TryGetValue(path, out Place place))
        {
            return place;
        }

        string fullPath = Path.GetFullPath(path);
        place = new Place(fullPath, Path.GetDirectoryName(fullPath)!, fullPath + TEMPORARY_SUFFIX);
        if (Path.IsPathFullyQualified(path))
        {
            // Many data folders on one thread (tests, say) start the cache again with the files in use now.
            if (places.Count >= MAX_KEPT_PLACES)
            {
                places.Clear();
            }

            places.Add(path, place);
        }

        return place;
    }

    private static void Commit(FileStream stream, string temporary, string fullPath)
    {
        stream.Flush(flushToDisk: true);
        stream.Dispose();
        File.Move(temporary, fullPath, overwrite: true);
    }

    private static void Abandon(FileStream stream, string temporary)
    {
        stream.Dispose();
        TryDelete(temporary);
    }

    // A leftover temporary file is harmless, as the next write replaces it, so failing to remove it is not an error.
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private readonly record struct Place(string Full, string Folder, string Temporary);
}
