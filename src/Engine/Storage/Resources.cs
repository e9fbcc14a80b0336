using System;
using System.Collections.Generic;
using System.IO;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Storage;

/// <summary>
/// What the game loads by path at run time: text files shipped in the resources folder next to the program,
/// and objects (level templates) that the game registers when it starts.
/// </summary>
public static class Resources
{
    private static readonly ContextLocal<Dictionary<string, Func<object>>> _registered = new(() => new Dictionary<string, Func<object>>(StringComparer.Ordinal));
    private static readonly ContextLocal<string> _folder = new(() => Path.Combine(AppContext.BaseDirectory, "assets", "resources"));

    private static readonly string[] _textExtensions = { ".json", ".txt", "" };

    /// <summary>The folder text resources are read from.</summary>
    public static string Folder
    {
        get => _folder.Value;
        set => _folder.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Makes <paramref name="create"/> answer loads of <paramref name="path"/>; a later registration replaces an earlier one.</summary>
    public static void Register(string path, Func<object> create)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(create);
        _registered.Value[path] = create;
    }

    /// <summary>The resource at <paramref name="path"/> when it exists and has that type, else null.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_registered.Value.TryGetValue(path, out Func<object>? create))
        {
            return create() as T;
        }

        return typeof(T) == typeof(TextAsset) ? LoadText(path) as T : null;
    }

    private static TextAsset? LoadText(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            Debug.LogWarning("A resource path must stay inside the resources folder: " + path);
            return null;
        }

        foreach (string extension in _textExtensions)
        {
            string file = Path.Combine(Folder, path + extension);
            if (File.Exists(file))
            {
                try
                {
                    return new TextAsset(Path.GetFileName(path), File.ReadAllText(file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning("The resource " + path + " cannot be read: " + e.Message);
                    return null;
                }
            }
        }

        return null;
    }
}
