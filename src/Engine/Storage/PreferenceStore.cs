using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using Engine.Diagnostics;
using Engine.Serialization;

namespace Engine.Storage;

/// <summary>
/// The player's preferences: ints, floats and strings by key, kept in a JSON file. Each key holds one value of
/// one kind; reading a key as another kind gives the default. The file is replaced atomically; an entry that
/// cannot be read is dropped and named in the log while the rest are kept, and a file that cannot be read at all
/// is put aside rather than lost, so the player's settings never vanish silently.
/// </summary>
public sealed class PreferenceStore
{
    private const int FORMAT_VERSION = 1;
    private const string INT_KIND = "int";
    private const string FLOAT_KIND = "float";
    private const string STRING_KIND = "string";

    // JSON has no form for NaN or the infinities, yet a float preference may hold one.
    private const string NAN = "NaN";
    private const string POSITIVE_INFINITY = "Infinity";
    private const string NEGATIVE_INFINITY = "-Infinity";

    private static readonly Encoding _encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly object _gate = new();

    /// <summary>Held unboxed: the run sets some numbers every frame or so, and each new box would be garbage.</summary>
    private readonly Dictionary<string, Preference> _values = new(StringComparer.Ordinal);

    /// <summary>The keys in the file's order, kept between saves.</summary>
    private readonly List<string> _sortedKeys = new();
    private readonly string? _filePath;
    private readonly Logger _log;
    private long _version;

    /// <param name="filePath">The preference file, read now; null keeps the preferences in memory only.</param>
    public PreferenceStore(string? filePath, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _filePath = filePath is null ? null : Path.GetFullPath(filePath);
        if (_filePath is not null)
        {
            Load(_filePath);
        }
    }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>
    /// Moves on every change to a stored value, and only then: a reader that keeps what it read can tell in one
    /// compare, every frame, that nothing it read can have changed.
    /// </summary>
    public long Version => Interlocked.Read(ref _version);

    public int GetInt(string key, int defaultValue = 0) => Get(key) is { Kind: PreferenceKind.Int } value ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is { Kind: PreferenceKind.Float } value ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") => Get(key) is { Kind: PreferenceKind.String } value ? value.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Preference(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Preference(PreferenceKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Preference(PreferenceKind.String, 0, 0f, value));
    }

    public bool HasKey(string key) => Get(key) is not null;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                IsDirty = true;
                Interlocked.Increment(ref _version);
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0)
            {
                _values.Clear();
                IsDirty = true;
                Interlocked.Increment(ref _version);
            }
        }
    }

    /// <summary>
    /// Writes the file when something changed. A failed write is logged and the store stays dirty, so the next
    /// save tries again; it never throws, as losing one write must not stop the game.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            if (!IsDirty)
            {
                return;
            }

            if (_filePath is not null)
            {
                try
                {
                    WriteFile(_filePath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Write(LogLevel.Warning, $"The preferences could not be saved to {_filePath}: {e.Message}");
                    return;
                }
            }

            IsDirty = false;
        }
    }

    private Preference? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out Preference value) ? value : null;
        }
    }

    private void Set(string key, Preference value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out Preference old) && old.SameAs(value))
            {
                return;
            }

            _values[key] = value;
            IsDirty = true;
            Interlocked.Increment(ref _version);
        }
    }

    /// <summary>The JSON goes from the writer's UTF-8 buffer into the file, with no string made of it on the way.</summary>
    private void WriteFile(string path)
    {
        using JsonWriter writer = JsonWriter.Rent();
        WriteJson(writer);
        AtomicFile.WriteAllBytes(path, writer.WrittenUtf8());
    }

    private void WriteJson(JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("version");
        writer.WriteInteger(FORMAT_VERSION);
        writer.WritePropertyName("entries");
        writer.WriteStartArray();
        _sortedKeys.Clear();
        foreach (string key in _values.Keys)
        {
            _sortedKeys.Add(key);
        }

        _sortedKeys.Sort(StringComparer.Ordinal);
        foreach (string key in _sortedKeys)
        {
            Preference entry = _values[key];
            writer.WriteStartObject();
            writer.WritePropertyName("key");
            writer.WriteString(key);
            writer.WritePropertyName("type");
            switch (entry.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteString(INT_KIND);
                    writer.WritePropertyName("value");
                    writer.WriteInteger(entry.Int);
                    break;
                case PreferenceKind.Float:
                    writer.WriteString(FLOAT_KIND);
                    writer.WritePropertyName("value");
                    WriteFloat(writer, entry.Float);
                    break;
                default:
                    writer.WriteString(STRING_KIND);
                    writer.WritePropertyName("value");
                    writer.WriteString(entry.String!);
                    break;
            }

            writer.WriteEndObject();
        }

        _sortedKeys.Clear();

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    private static void WriteFloat(JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteFloat(value);
        }
        else
        {
            writer.WriteString(float.IsNaN(value) ? NAN : value > 0 ? POSITIVE_INFINITY : NEGATIVE_INFINITY);
        }
    }

    private void Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, _encoding);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (DecoderFallbackException)
        {
            PutAside(path, "it is not UTF-8 text");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, $"The preferences file {path} cannot be read ({e.Message}); starting with no preferences.");
            return;
        }

        var dropped = new List<string>();
        try
        {
            foreach ((string key, object value) in Parse(text, dropped))
            {
                _values[key] = Preference.Of(value);
            }
        }
        catch (JsonFormatException e)
        {
            _values.Clear();
            PutAside(path, e.Message);
            return;
        }

        // One unreadable entry must not cost the player the login, the balances and the best score beside it.
        // The file is left as it is until the next save, and the log names each dropped entry.
        if (dropped.Count > 0)
        {
            _log.Write(LogLevel.Warning, $"The preferences file {path} has {dropped.Count} entries that cannot be read, which were dropped and the rest kept: {string.Join("; ", dropped)}.");
        }
    }

    /// <summary>
    /// The entries of a preference file. A file that is not the store's JSON throws; an entry that cannot be read
    /// is left out and described in <paramref name="dropped"/>.
    /// </summary>
    private static List<(string Key, object Value)> Parse(string text, List<string> dropped)
    {
        var reader = new JsonReader(Encoding.UTF8.GetBytes(text));
        var entries = new List<(string, object)>();
        int? version = null;
        bool sawEntries = false;
        reader.ReadStartObject();
        if (!reader.TryReadEndObject())
        {
            do
            {
                switch (reader.ReadPropertyName())
                {
                    case "version":
                        version = ReadVersion(ref reader);
                        break;
                    case "entries":
                        sawEntries = true;
                        ReadEntries(ref reader, entries, dropped);
                        break;
                    default:
                        reader.SkipValue();
                        break;
                }
            }
            while (reader.ReadCommaOrEndObject());
        }

        reader.ReadEnd();
        if (version != FORMAT_VERSION)
        {
            throw new JsonFormatException(version is null ? "The file has no version." : $"Version {version} is not known.", 0);
        }

        if (!sawEntries)
        {
            throw new JsonFormatException("The file has no entries.", 0);
        }

        return entries;
    }

    private static int ReadVersion(ref JsonReader reader)
    {
        if (reader.Peek() != JsonToken.Number)
        {
            throw reader.Unexpected("a version number");
        }

        string token = reader.ReadNumber(out int start);
        return int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version)
            ? version
            : throw new JsonFormatException($"The version {token} at position {reader.TextPosition(start)} is not a whole number.", reader.TextPosition(start));
    }

    private static void ReadEntries(ref JsonReader reader, List<(string, object)> entries, List<string> dropped)
    {
        if (reader.Peek() != JsonToken.StartArray)
        {
            throw reader.Unexpected("an array of entries");
        }

        reader.ReadStartArray();
        if (reader.TryReadEndArray())
        {
            return;
        }

        do
        {
            if (ReadEntry(ref reader, out string key, out object? value, out string? problem))
            {
                entries.Add((key, value!));
            }
            else
            {
                dropped.Add(problem!);
            }
        }
        while (reader.ReadCommaOrEndArray());
    }

    /// <summary>
    /// One entry; false, with what is wrong with it, when it is not one the store can hold. Only a fault of the
    /// JSON itself throws, since after it nothing further in the file can be trusted.
    /// </summary>
    private static bool ReadEntry(ref JsonReader reader, out string key, out object? value, out string? problem)
    {
        int start = reader.TextPosition(reader.Position);
        key = "";
        value = null;
        if (reader.Peek() != JsonToken.StartObject)
        {
            reader.SkipValue();
            problem = $"the entry at position {start} is not an object";
            return false;
        }

        string? readKey = null;
        string? kind = null;
        string? valueText = null;
        JsonToken valueToken = JsonToken.Invalid;
        int valueAt = 0;
        reader.ReadStartObject();
        if (!reader.TryReadEndObject())
        {
            do
            {
                switch (reader.ReadPropertyName())
                {
                    case "key":
                        readKey = TryReadText(ref reader);
                        break;
                    case "type":
                        kind = TryReadText(ref reader);
                        break;
                    case "value":
                        // The kind may come after the value, so the value is kept as text until both are known.
                        valueToken = reader.Peek();
                        valueAt = reader.TextPosition(reader.Position);
                        valueText = valueToken switch
                        {
                            JsonToken.Number => reader.ReadNumber(out _),
                            JsonToken.String => reader.ReadString(),
                            _ => SkipOther(ref reader, valueToken),
                        };
                        break;
                    default:
                        reader.SkipValue();
                        break;
                }
            }
            while (reader.ReadCommaOrEndObject());
        }

        if (readKey is null)
        {
            problem = $"the entry at position {start} has no key";
            return false;
        }

        key = readKey;
        if (kind is null || valueText is null)
        {
            problem = $"'{readKey}' lacks its type or value";
            return false;
        }

        value = ToValue(kind, valueToken, valueText, out string? why);
        problem = why is null ? null : $"'{readKey}' {why} (position {valueAt})";
        return value is not null;
    }

    /// <summary>A text member, or null when it holds anything else (which is stepped over).</summary>
    private static string? TryReadText(ref JsonReader reader)
    {
        if (reader.Peek() == JsonToken.String)
        {
            return reader.ReadString();
        }

        reader.SkipValue();
        return null;
    }

    /// <summary>Steps over a value that is neither a number nor a text, and names it for the log.</summary>
    private static string SkipOther(ref JsonReader reader, JsonToken token)
    {
        reader.SkipValue();
        return token switch
        {
            JsonToken.Null => "null",
            JsonToken.True => "true",
            JsonToken.False => "false",
            JsonToken.StartArray => "an array",
            _ => "an object",
        };
    }

    /// <summary>The value an entry of <paramref name="kind"/> holds, or null with the reason it holds none.</summary>
    private static object? ToValue(string kind, JsonToken token, string text, out string? problem)
    {
        problem = null;
        switch (kind)
        {
            case INT_KIND when token == JsonToken.Number
                && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i):
                return i;
            case FLOAT_KIND when token == JsonToken.Number:
                float f = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                if (float.IsFinite(f))
                {
                    return f;
                }

                problem = $"holds the float {text}, which is out of range";
                return null;
            case FLOAT_KIND when token == JsonToken.String && text is NAN or POSITIVE_INFINITY or NEGATIVE_INFINITY:
                return text switch
                {
                    NAN => float.NaN,
                    POSITIVE_INFINITY => float.PositiveInfinity,
                    _ => float.NegativeInfinity,
                };
            case STRING_KIND when token == JsonToken.String:
                return text;
            case INT_KIND or FLOAT_KIND or STRING_KIND:
                // A text is never written to the log: the store keeps the login's token, and a token filed under
                // the wrong type must not end up in the log in the clear.
                problem = token == JsonToken.String ? $"holds a text, which is not a valid {kind}" : $"holds {text}, which is not a valid {kind}";
                return null;
            default:
                problem = $"has the type '{kind}', which is not known";
                return null;
        }
    }

    private void PutAside(string path, string reason)
    {
        try
        {
            string aside = DamagedFile.MoveAside(path);
            _log.Write(LogLevel.Warning, $"The preferences file {path} is damaged ({reason}); it was moved to {aside} and the game starts with no preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, $"The preferences file {path} is damaged ({reason}) and could not be moved aside ({e.Message}); the game starts with no preferences, and the next save replaces it.");
        }
    }

    private enum PreferenceKind
    {
        Int,
        Float,
        String,
    }

    /// <summary>One key's value, of one kind.</summary>
    private readonly record struct Preference(PreferenceKind Kind, int Int, float Float, string? String)
    {
        public static Preference Of(object value) => value switch
        {
            int i => new Preference(PreferenceKind.Int, i, 0f, null),
            float f => new Preference(PreferenceKind.Float, 0, f, null),
            _ => new Preference(PreferenceKind.String, 0, 0f, (string)value),
        };

        /// <summary>Floats compare by their bits, so that a change from 0 to -0 or between NaNs is still written.</summary>
        public bool SameAs(Preference other)
        {
            return Kind == other.Kind && Kind switch
            {
                PreferenceKind.Int => Int == other.Int,
                PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
                _ => string.Equals(String, other.String, StringComparison.Ordinal),
            };
        }
    }
}
