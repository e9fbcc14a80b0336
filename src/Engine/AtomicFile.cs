using System;
using System.IO;
using System.Text;

namespace Engine;

/// <summary>
/// Replaces files so that a crash or power cut at any moment leaves either the old file or the new one whole,
/// never a half-written save: the content goes to a temporary file beside it, is flushed to disk, and is then
/// renamed over the old one.
/// </summary>
public static class AtomicFile
{
    private const string TEMPORARY_SUFFIX = ".tmp";

    /// <summary>Writes the text with the encoding's preamble, as <see cref="File.WriteAllText(string, string, Encoding)"/> does.</summary>
    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        Write(path, stream =>
        {
            stream.Write(encoding.GetPreamble());
            stream.Write(encoding.GetBytes(text));
        });
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes));
    }

    /// <summary>Replaces the file with what <paramref name="writeContent"/> puts into the stream; the folder is made when missing.</summary>
    internal static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(writeContent);
        string fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        string temporary = fullPath + TEMPORARY_SUFFIX;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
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
}
