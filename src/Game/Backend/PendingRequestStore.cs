using System;
using System.Collections.Generic;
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

    /// <summary>What an earlier start left; an unreadable file is set aside under another name, not lost.</summary>
    public RequestFailedData[] Load()
    {
        if (!File.Exists(_path))
        {
            return [];
        }

        try
        {
            RequestFailedData[] entries = JsonUtility.FromJson<PendingRequestsFile>(File.ReadAllText(_path, _encoding)).Requests ?? [];
            foreach (RequestFailedData entry in entries)
            {
                if (entry is null || string.IsNullOrEmpty(entry.Data) || !APIManager.IsQueuedOperation(entry.EventId))
                {
                    throw new InvalidDataException("an entry names no queued operation or has no body");
                }
            }

            return entries;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonFormatException)
        {
            Debug.LogError($"The unsent requests in {_path} cannot be read ({e.Message}); the file is kept beside as .unreadable.");
            TryMove(_path, _path + ".unreadable");
            return [];
        }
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

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The unreadable file {from} cannot be set aside: {e.Message}");
        }
    }
}
