/*
 * Swaps scenes at the end of a frame and searches the objects in them. RequestLoad fills a single
 * pending slot directly, while RequestLoadAsync queues an operation that UpdateAsyncLoads moves
 * into that slot once it is prepared and allowed. ApplyPendingLoad then empties the slot, builds
 * the scene and raises the events. A synchronous load destroys the old scene before the build, an
 * asynchronous one leaves it to the next ApplyPendingLoad, so that method has to run every frame,
 * load or no load. Searches cover the active and the persistent scene, not the one on its way out.
 */
using System;
using System.Collections.Generic;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.SceneManagement;

/// <summary>The build's scenes, the loaded one, the objects kept across loads, and the loads under way.</summary>
internal sealed class SceneRegistry
{
    private readonly EngineContext _context;
    private readonly Dictionary<int, SceneDefinition> _definitions = new();
    private readonly Scene _persistent = new(-1, "DontDestroyOnLoad") { IsLoaded = true };
    private readonly List<AsyncOperation> _asyncLoads = new();
    /// <summary>
    /// Shared buffer of DestroyAll, empty between calls.
    /// </summary>
    private readonly List<GameObject> _scratchRoots = new();
    /// <summary>
    /// A placeholder until the first load, so that the active scene is never null; its index -1
    /// marks it as no scene of the build.
    /// </summary>
    private Scene _active = new(-1, "Untitled") { IsLoaded = true };
    /// <summary>
    /// Set only while a scene's Build delegate runs.
    /// </summary>
    private Scene? _building;
    /// <summary>
    /// The scene replaced by the last asynchronous load, awaiting destruction in the next
    /// ApplyPendingLoad; null otherwise.
    /// </summary>
    private Scene? _retiring;
    private int? _pendingLoad;
    /// <summary>
    /// The operation behind _pendingLoad, or null when the pending load is synchronous;
    /// ApplyPendingLoad picks the fate of the old scene by it.
    /// </summary>
    private AsyncOperation? _pendingAsync;

    public SceneRegistry(EngineContext context, IEnumerable<SceneDefinition> definitions)
    {
        _context = context;
        foreach (SceneDefinition d in definitions)
        {
            // TryAdd refuses a duplicate index, so a clash stops construction instead of one scene
            // silently hiding another.
            if (!_definitions.TryAdd(d.BuildIndex, d))
            {
                throw new ArgumentException($"Two scenes claim build index {d.BuildIndex}.", nameof(definitions));
            }
        }
    }

    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene => _active;

    public Scene PersistentScene => _persistent;

    public int DefinitionCount => _definitions.Count;

    /// <summary>Scene builders create their objects in the scene being built; otherwise objects join the active scene.</summary>
    public Scene SceneForNewObjects => _building ?? _active;

    /// <summary>How long an asynchronous load takes to prepare, in real seconds, so that progress is visible.</summary>
    public float AsyncPreparationSeconds { get; set; } = 0.5f;

    public bool HasPendingLoad => _pendingLoad is not null;

    public void RequestLoad(int buildIndex)
    {
        // Checked here so that a bad index throws at the caller, and ApplyPendingLoad can look up
        // the definition without a test.
        RequireDefined(buildIndex);
        // The last request before the end of the frame wins: asking for 2 and then 3 loads only 3.
        _pendingLoad = buildIndex;
        _pendingAsync = null;
    }

    public AsyncOperation RequestLoadAsync(int buildIndex)
    {
        RequireDefined(buildIndex);
        var op = new AsyncOperation(buildIndex, AsyncPreparationSeconds, _context.TimeState.RealtimeSinceStartup);
        _asyncLoads.Add(op);
        return op;
    }

    private void RequireDefined(int buildIndex)
    {
        if (!_definitions.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index.");
        }
    }

    /// <summary>Advances the asynchronous loads; a prepared load that may activate is applied at the end of the frame.</summary>
    public void UpdateAsyncLoads()
    {
        double now = _context.TimeState.RealtimeSinceStartup;
        for (int i = 0; i < _asyncLoads.Count; i++)
        {
            AsyncOperation op = _asyncLoads[i];
            // With 0.5 s of preparation begun at 10.0, a time of 10.2 gives 0.4, reported as
            // progress 0.36. A duration of zero or less counts as prepared at once and avoids the
            // division.
            float fraction = op.PreparationSeconds <= 0 ? 1f : (float)((now - op.StartedAt) / op.PreparationSeconds);
            op.SetPreparedFraction(fraction);
            // A load that is prepared while the slot is taken stays in the list at 0.9 and is
            // tried again on a later call.
            if (op.IsPrepared && op.AllowSceneActivation && _pendingLoad is null)
            {
                _asyncLoads.RemoveAt(i);
                _pendingLoad = op.BuildIndex;
                _pendingAsync = op;
                // Only one load can be pending, so the loop ends here; the operations after it get
                // their progress on the next call.
                return;
            }
        }
    }

    public void MarkPersistent(GameObject root)
    {
        if (root.Scene == _persistent || root.IsTemplate)
        {
            return;
        }

        // Must come before SetScene, which overwrites root.Scene and would lose the scene whose
        // root list still holds the object.
        root.Scene?.RemoveRoot(root);
        SetScene(root, _persistent);
        _persistent.AddRoot(root);
    }

    /// <summary>
    /// Moves the whole subtree, inactive children included, as every object carries its own scene
    /// reference.
    /// </summary>
    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            SetScene(go.Transform.GetChild(i).GameObject, scene);
        }
    }

    /// <summary>Runs at the end of the frame: replaces the active scene when a load is due.</summary>
    public void ApplyPendingLoad()
    {
        // Comes before the new load is looked at, so it destroys the scene replaced in an earlier
        // call and never the one this call is about to replace.
        RetireOldScene();
        if (_pendingLoad is not int index)
        {
            return;
        }

        // Emptied before any scene code runs, so a load requested by Build, SceneLoaded or
        // Completed stays pending for the next call.
        _pendingLoad = null;
        AsyncOperation? op = _pendingAsync;
        _pendingAsync = null;

        Scene old = _active;
        if (op is null)
        {
            DestroyAll(old);
            old.IsLoaded = false;
        }
        else
        {
            // After an asynchronous load the old scene lives one more frame, as the scene it replaces finishes
            // unloading: its components see the load done before they go. It is no longer drawn.
            _retiring = old;
            old.IsLeaving = true;
        }

        SceneDefinition definition = _definitions[index];
        var scene = new Scene(index, definition.Name);
        _active = scene;
        // Objects created by Build join this scene through SceneForNewObjects.
        _building = scene;
        try
        {
            definition.Build(scene);
        }
        finally
        {
            // Reset even when Build throws, or later objects would go on joining this scene after
            // another became active.
            _building = null;
        }

        scene.IsLoaded = true;
        _context.Log.Write(LogLevel.Info, $"Scene {index} '{definition.Name}' loaded");
        SceneLoaded?.Invoke(scene);
        // Comes last, so SceneLoaded handlers run before the operation reports done and raises
        // Completed.
        op?.Finish();
    }

    private void RetireOldScene()
    {
        if (_retiring is null)
        {
            return;
        }

        DestroyAll(_retiring);
        _retiring.IsLoaded = false;
        _retiring.IsLeaving = false;
        _retiring = null;
    }

    public void Unload(int buildIndex)
    {
        // Tested before the active scene because both can share an index: after scene 2 is
        // asynchronously reloaded over itself, Unload(2) in the next frame returns here and leaves
        // the new copy alone.
        if (_retiring is not null && _retiring.BuildIndex == buildIndex)
        {
            // It goes at the end of this frame anyway.
            return;
        }

        if (_active.BuildIndex != buildIndex || !_active.IsLoaded)
        {
            throw new InvalidOperationException($"Scene {buildIndex} is not loaded.");
        }

        DestroyAll(_active);
        _active.IsLoaded = false;
        // Back to a placeholder, so new objects still have a scene to join.
        _active = new Scene(-1, "Untitled") { IsLoaded = true };
    }

    private void DestroyAll(Scene scene)
    {
        _scratchRoots.Clear();
        // Works on a copy, so the loop stays valid if destroying a root changes the scene's own
        // list.
        scene.GetRootGameObjects(_scratchRoots);
        foreach (GameObject root in _scratchRoots)
        {
            _context.Objects.DestroyNow(root);
        }

        _scratchRoots.Clear();
    }

    public GameObject? FindGameObject(string name)
    {
        if (name.Contains('/'))
        {
            // Split at the first slash: "A/B/C" looks for an active root "A" and hands "B/C" to
            // its Transform. Only the first matching root is tried.
            int slash = name.IndexOf('/');
            GameObject? root = FindRoot(name[..slash]);
            Transform? found = root?.Transform.Find(name[(slash + 1)..]);
            return found is not null && found.GameObject.ActiveInHierarchy ? found.GameObject : null;
        }

        // A name without a slash matches at any depth, and the active scene takes precedence over
        // the persistent one.
        return FindIn(_active, name) ?? FindIn(_persistent, name);
    }

    private GameObject? FindRoot(string name)
    {
        foreach (Scene s in LoadedScenes())
        {
            foreach (GameObject root in s.Roots)
            {
                if (root.Name == name && root.ActiveInHierarchy)
                {
                    return root;
                }
            }
        }

        return null;
    }

    private static GameObject? FindIn(Scene scene, string name)
    {
        foreach (GameObject root in scene.Roots)
        {
            GameObject? found = FindInTree(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindInTree(GameObject go, string name)
    {
        // An object below an inactive one is inactive in the hierarchy too, so the whole branch
        // can be skipped.
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            GameObject? found = FindInTree(go.Transform.GetChild(i).GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void FindWithTag(string tag, List<GameObject> results)
    {
        // Matches are appended; the caller clears the list if it wants only these.
        foreach (Scene s in LoadedScenes())
        {
            foreach (GameObject root in s.Roots)
            {
                CollectTagged(root, tag, results);
            }
        }
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (go.CompareTag(tag))
        {
            results.Add(go);
        }

        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            CollectTagged(go.Transform.GetChild(i).GameObject, tag, results);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        var results = new List<T>(1);
        // Gathers every match and keeps the first, so it costs as much as the full search.
        FindObjectsOfType(results, includeInactive);
        return results.Count > 0 ? results[0] : null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive)
        where T : class
    {
        foreach (Scene s in LoadedScenes())
        {
            foreach (GameObject root in s.Roots)
            {
                CollectOfType(root, results, includeInactive);
            }
        }
    }

    private static void CollectOfType<T>(GameObject go, List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy)
        {
            return;
        }

        foreach (Component c in go.ComponentList)
        {
            // Components that are not a Behaviour have no Enabled to test and pass.
            // includeInactive admits disabled ones, but destroyed ones stay out either way.
            if (c is T match && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled))
            {
                results.Add(match);
            }
        }

        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            CollectOfType(go.Transform.GetChild(i).GameObject, results, includeInactive);
        }
    }

    private IEnumerable<Scene> LoadedScenes()
    {
        // This order decides which match comes first in the searches.
        yield return _active;
        yield return _persistent;
    }

    /// <summary>Every root of the loaded scenes, the kept-alive ones last.</summary>
    public void GetAllRoots(List<GameObject> results)
    {
        // Unlike the searches, this includes the scene being replaced, whose objects still run for
        // their last frame.
        _retiring?.GetRootGameObjects(results);
        _active.GetRootGameObjects(results);
        _persistent.GetRootGameObjects(results);
    }
}
