using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.SceneManagement;

namespace Engine.Objects;

/// <summary>Deep copies of game objects for Instantiate: the whole hierarchy, every component and its settings.</summary>
internal static class ObjectCloner
{
    private const string CLONE_SUFFIX = "(Clone)";

    /// <summary>
    /// Templates are few; when more names than this have been seen (a game that names its originals as it goes, or
    /// many hosts on one thread), the cache starts again with the names in use now.
    /// </summary>
    private const int MAX_CACHED_NAMES = 512;

    /// <summary>Per thread: hosts in tests run side by side, each on a thread of its own.</summary>
    [ThreadStatic]
    private static Stack<Scratch>? _free;

    [ThreadStatic]
    private static Dictionary<string, string>? _cloneNames;

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot instantiate destroyed {original}.");
        }

        GameObject sourceRoot = original as GameObject ?? ((Component)(EngineObject)original).GameObject;
        Scratch scratch = Rent();
        CloneMap map = scratch.Map;
        List<(Component Source, Component Copy)> pairs = scratch.Pairs;
        GameObject copyRoot = CopyTree(sourceRoot, map, pairs);
        foreach ((Component source, Component copy) in pairs)
        {
            copy.CopySettingsFrom(source, map);
        }

        copyRoot.Name = CloneName(sourceRoot.Name);
        foreach ((Component _, Component copy) in pairs)
        {
            copy.Name = copy.GameObject.Name;
        }

        T result = original is GameObject ? (T)(EngineObject)copyRoot : (T)map.RemapObject(original)!;
        Return(scratch);

        if (parent is not null && parent.GameObject.IsTemplate)
        {
            copyRoot.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Scene scene = parent?.GameObject.Scene ?? EngineContext.Current.Scenes.SceneForNewObjects;
            copyRoot.Transform.Attach(scene, parent);
        }

        if (position is { } p)
        {
            copyRoot.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            copyRoot.Transform.Rotation = r;
        }

        if (!copyRoot.IsTemplate)
        {
            copyRoot.RefreshActiveInHierarchy();
        }

        return result;
    }

    /// <summary>
    /// The track, its pickups and their bursts are copied many times a second in play, so the name of a copy is
    /// made once per original name rather than once per copy.
    /// </summary>
    private static string CloneName(string name)
    {
        Dictionary<string, string> names = _cloneNames ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (!names.TryGetValue(name, out string? cloneName))
        {
            cloneName = name + CLONE_SUFFIX;
            if (names.Count >= MAX_CACHED_NAMES)
            {
                names.Clear();
            }

            names.Add(name, cloneName);
        }

        return cloneName;
    }

    /// <summary>
    /// The map and the list of copied pairs are kept for the next copy: making them new for every copy was most of
    /// the garbage of copying a small template. A copy made while another one is under way (an awake that
    /// instantiates) takes a scratch of its own.
    /// </summary>
    private static Scratch Rent()
    {
        Stack<Scratch> free = _free ??= new Stack<Scratch>();
        return free.Count > 0 ? free.Pop() : new Scratch();
    }

    private static void Return(Scratch scratch)
    {
        scratch.Map.Clear();
        scratch.Pairs.Clear();
        _free!.Push(scratch);
    }

    private sealed class Scratch
    {
        public CloneMap Map { get; } = new();

        public List<(Component Source, Component Copy)> Pairs { get; } = new();
    }

    private static GameObject CopyTree(GameObject source, CloneMap map, List<(Component, Component)> pairs)
    {
        // A copy has as many components and children as its original, so its lists are made that size at once.
        GameObject copy = GameObject.CreateDetached(source.Name, source.ComponentList.Count);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSelfQuietly(source.ActiveSelf);
        if (source.Transform.GetType() != typeof(Transform))
        {
            copy.AddComponent(source.Transform.GetType());
        }

        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        pairs.Add((source.Transform, copy.Transform));

        List<Component> components = source.ComponentList;
        for (int i = 1; i < components.Count; i++)
        {
            Component original = components[i];
            if (original.IsDestroyed)
            {
                continue;
            }

            Component clone = copy.AddComponent(original.GetType());
            map.Add(original, clone);
            pairs.Add((original, clone));
        }

        copy.Transform.ReserveChildren(source.Transform.ChildCount);
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            GameObject child = CopyTree(source.Transform.GetChild(i).GameObject, map, pairs);
            child.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }
}
