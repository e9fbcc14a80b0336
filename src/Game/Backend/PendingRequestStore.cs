using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Serialization;
using Engine.Storage;

namespace Game.Backend;

/// <summary>
/// Keeps a login's unconfirmed uploads in the data folder, and what its requests refused for an ended game session
/// carried. They hold balance changes that exist nowhere else once sent, so quitting while the backend is
/// unreachable, or being logged out by another device, must not lose them. The file is named after a hash of the
/// access token: the token itself never reaches the disk twice. It also names its account, so that the account's
/// next login, which has a new token, takes up what this one left, and another account never does.
/// </summary>
internal sealed class PendingRequestStore
{
    public const string FOLDER_NAME = "backend-queue";

    private const int NAME_HEX_DIGITS = 32;

    private static readonly Encoding _encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;

    private PendingRequestStore(string path)
    {
        _path = path;
    }

    public string FilePath => _path;

    /// <summary>The store of the login holding <paramref name="accessToken"/>; null when the engine keeps no files or there is no token.</summary>
    public static PendingRequestStore? ForAccount(string accessToken)
    {
        string folder = Application.PersistentDataPath;
        if (folder.Length == 0 || string.IsNullOrEmpty(accessToken))
        {
            return null;
        }

        string name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(accessToken)))[..NAME_HEX_DIGITS];
        return new PendingRequestStore(Path.Combine(folder, FOLDER_NAME, name + ".json"));
    }

    /// <summary>
    /// What an earlier start left; an empty file when there is none. A file that cannot be read, or that holds an
    /// entry no resend could deliver, is set aside beside itself under a stamped name, so that it stops neither this
    /// start nor the next one and its bodies are kept for whoever looks into it.
    /// </summary>
    public PendingRequestsFile Load()
    {
        if (!File.Exists(_path))
        {
            return new PendingRequestsFile();
        }

        string problem;
        try
        {
            PendingRequestsFile file = JsonUtility.FromJson<PendingRequestsFile>(File.ReadAllText(_path, _encoding));
            file.UserID ??= "";
            file.Requests ??= [];
            file.Carried ??= [];
            string? bad = FirstBadEntry(file.Requests) ?? FirstBadCarried(file.Carried);
            if (bad is null)
            {
                return file;
            }

            problem = bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            problem = e.Message;
        }

        SetAside(problem);
        return new PendingRequestsFile();
    }

    /// <summary>
    /// The files other logins of the account <paramref name="userId"/> left in the data folder (an account logs
    /// in with a new token each time), each with what it holds.
    /// </summary>
    public List<(PendingRequestStore Store, PendingRequestsFile File)> OthersOfAccount(string userId)
    {
        var found = new List<(PendingRequestStore, PendingRequestsFile)>();
        string? folder = Path.GetDirectoryName(_path);
        if (string.IsNullOrEmpty(userId) || folder is null || !Directory.Exists(folder))
        {
            return found;
        }

        string[] paths;
        try
        {
            paths = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The unsent requests in {folder} cannot be listed: {e.Message}");
            return found;
        }

        Array.Sort(paths, StringComparer.Ordinal);
        foreach (string path in paths)
        {
            if (path == _path)
            {
                continue;
            }

            var other = new PendingRequestStore(path);
            PendingRequestsFile file = other.Load();
            if (file.UserID == userId)
            {
                found.Add((other, file));
            }
        }

        return found;
    }

    /// <summary>
    /// Replaces the file with <paramref name="entries"/> and <paramref name="carried"/>; with neither it is removed.
    /// A disk failure is logged and the next change tries again.
    /// </summary>
    public void Save(string userId, List<RequestFailedData> entries, List<CarriedRequestData> carried)
    {
        try
        {
            if (entries.Count == 0 && carried.Count == 0)
            {
                if (File.Exists(_path))
                {
                    File.Delete(_path);
                }

                return;
            }

            var file = new PendingRequestsFile { UserID = userId, Requests = entries.ToArray(), Carried = carried.ToArray() };
            AtomicFile.WriteAllText(_path, JsonUtility.ToJson(file), _encoding);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The unsent requests cannot be written to {_path}: {e.Message}");
        }
    }

    /// <summary>Removes the file, once what it held is in another login's file.</summary>
    public void Delete()
    {
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The unsent requests in {_path} were taken up but the file cannot be removed: {e.Message}");
        }
    }

    private static string? FirstBadEntry(RequestFailedData[] entries)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            RequestFailedData? entry = entries[i];
            if (entry is null)
            {
                return $"entry {i} is null";
            }

            if (!APIManager.IsQueuedOperation(entry.EventId))
            {
                return $"entry {i} names '{entry.EventId}', which is not a queued operation";
            }

            if (string.IsNullOrEmpty(entry.Data))
            {
                return $"entry {i} has no body";
            }
        }

        return null;
    }

    private static string? FirstBadCarried(CarriedRequestData[] carried)
    {
        for (int i = 0; i < carried.Length; i++)
        {
            CarriedRequestData? entry = carried[i];
            if (entry is null)
            {
                return $"carried entry {i} is null";
            }

            if (!APIManager.IsQueuedOperation(entry.EventId))
            {
                return $"carried entry {i} names '{entry.EventId}', which is not a queued operation";
            }

            if (string.IsNullOrEmpty(entry.Payload))
            {
                return $"carried entry {i} has no payload";
            }
        }

        return null;
    }

    private void SetAside(string problem)
    {
        string stamped = $"{_path}.bad-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        string aside = stamped;
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = $"{stamped}-{n}";
        }

        try
        {
            File.Move(_path, aside);
            Debug.LogError($"The unsent requests in {_path} cannot be resent ({problem}); the file was moved to {aside} and none of it is resent.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The unsent requests in {_path} cannot be resent ({problem}), and the file cannot be set aside ({e.Message}); none of it is resent, and the next change of the queue replaces it.");
        }
    }
}
