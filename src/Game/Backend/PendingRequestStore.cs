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
/// Keeps an account's unconfirmed uploads in the data folder. They carry balance changes that exist nowhere else
/// once sent, so quitting while the backend is unreachable must not lose them. The file is named after a hash of
/// the access token: the token itself never reaches the disk twice, and another login never resends this one's bodies.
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
    /// What an earlier start left. A file that cannot be read, or that holds an entry no resend could deliver, is
    /// set aside beside itself under a stamped name, so that it stops neither this start nor the next one and its
    /// bodies are kept for whoever looks into it.
    /// </summary>
    public RequestFailedData[] Load()
    {
        if (!File.Exists(_path))
        {
            return [];
        }

        string problem;
        try
        {
            RequestFailedData[] entries = JsonUtility.FromJson<PendingRequestsFile>(File.ReadAllText(_path, _encoding)).Requests ?? [];
            string? bad = FirstBadEntry(entries);
            if (bad is null)
            {
                return entries;
            }

            problem = bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            problem = e.Message;
        }

        SetAside(problem);
        return [];
    }

    /// <summary>Replaces the file with <paramref name="entries"/>; none removes it. A disk failure is logged and the next change tries again.</summary>
    public void Save(List<RequestFailedData> entries)
    {
        try
        {
            if (entries.Count == 0)
            {
                if (File.Exists(_path))
                {
                    File.Delete(_path);
                }

                return;
            }

            AtomicFile.WriteAllText(_path, JsonUtility.ToJson(new PendingRequestsFile { Requests = entries.ToArray() }), _encoding);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The unsent requests cannot be written to {_path}: {e.Message}");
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
