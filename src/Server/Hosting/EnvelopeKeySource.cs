using System;
using System.IO;
using System.Text;
using System.Text.Json;
using Server.Wire;

namespace Server.Hosting;

/// <summary>
/// Where the shared envelope key comes from, first found wins: the file named by <c>--key-file</c>, the
/// KESTREL_ENVELOPE_KEY environment variable, the development settings file next to the program (whose key
/// every local build of the game knows too, so it protects nothing and is for a computer's own loopback only).
/// </summary>
public static class EnvelopeKeySource
{
    public const string ENVIRONMENT_VARIABLE = "KESTREL_ENVELOPE_KEY";
    public const string DEVELOPMENT_FILE_NAME = "appsettings.Development.json";
    public const string DEVELOPMENT_KEY_NAME = "EnvelopeKey";

    /// <param name="keyFile">The value of <c>--key-file</c>; null when not given.</param>
    /// <param name="environmentValue">The environment variable's value; null or empty when unset.</param>
    /// <param name="developmentFile">The development settings file; a missing file is skipped.</param>
    /// <param name="source">Which source gave the key, for the start-up line (never the key itself).</param>
    public static bool TryResolve(string? keyFile, string? environmentValue, string developmentFile, out string key, out string source, out string error)
    {
        key = "";
        source = "";
        if (keyFile is not null)
        {
            try
            {
                key = File.ReadAllText(keyFile).TrimEnd('\r', '\n');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"the key file {keyFile} cannot be read: {e.Message}";
                return false;
            }

            source = "the key file " + keyFile;
        }
        else if (!string.IsNullOrEmpty(environmentValue))
        {
            key = environmentValue;
            source = "the environment variable " + ENVIRONMENT_VARIABLE;
        }
        else if (File.Exists(developmentFile))
        {
            try
            {
                using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(developmentFile));
                if (!WireJson.TryGetString(document.RootElement, DEVELOPMENT_KEY_NAME, out key))
                {
                    error = $"{developmentFile} has no \"{DEVELOPMENT_KEY_NAME}\" text";
                    return false;
                }
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
            {
                error = $"{developmentFile} cannot be read: {e.Message}";
                return false;
            }

            source = "the DEVELOPMENT key of " + developmentFile;
        }
        else
        {
            error = $"no envelope key: give --key-file FILE or set {ENVIRONMENT_VARIABLE}";
            return false;
        }

        int length = Encoding.UTF8.GetByteCount(key);
        if (length != EnvelopeCipher.KEY_LENGTH)
        {
            error = $"the envelope key from {source} is {length} bytes; it must be {EnvelopeCipher.KEY_LENGTH}";
            key = "";
            return false;
        }

        error = "";
        return true;
    }

    public static string DefaultDevelopmentFile => Path.Combine(AppContext.BaseDirectory, DEVELOPMENT_FILE_NAME);
}
