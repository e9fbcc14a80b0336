using System;
using System.Globalization;
using System.IO;

namespace Engine.Storage;

/// <summary>
/// Moves a file the game cannot read out of the way, beside itself under a stamped name, so that the next write
/// does not destroy what may still be saved by hand. Every store of the player's data sets its damaged files aside
/// the same way, so a player (or support) finds them all under one pattern: <c>NAME.damaged-YYYYMMDDhhmmss</c>.
/// </summary>
public static class DamagedFile
{
    /// <summary>Moves <paramref name="path"/> aside and returns where it went; the move's IO errors reach the caller.</summary>
    public static string MoveAside(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string stamped = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        string aside = stamped;
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = $"{stamped}-{n}";
        }

        File.Move(path, aside);
        return aside;
    }
}
