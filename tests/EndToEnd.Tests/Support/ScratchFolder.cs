using System.IO;

namespace EndToEnd.Tests.Support;

/// <summary>The temporary folders the end-to-end tests give their servers and games.</summary>
internal static class ScratchFolder
{
    /// <summary>Deletes the folder and all in it, if it is there.</summary>
    public static void Delete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a failed test, or no folder at all, is no reason to fail the next one.
        }
    }
}
