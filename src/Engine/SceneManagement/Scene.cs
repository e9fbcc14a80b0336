using System.Collections.Generic;
using Engine.Objects;

namespace Engine.SceneManagement;

/// <summary>A loaded scene: its build index and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// The scene an asynchronous load replaced, in the one frame it lives on: its objects still run, but nothing of
    /// it is drawn or takes the pointer, so that two scenes never show at once.
    /// </summary>
    public bool IsLeaving { get; internal set; }

    public int RootCount => _roots.Count;

    internal List<GameObject> Roots => _roots;

    /// <summary>Copies the root objects into <paramref name="results"/>.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        results.AddRange(_roots);
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public override string ToString() => $"Scene {BuildIndex} '{Name}'";
}
