using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Hosting;
using Engine.SceneManagement;

namespace Engine.Objects;

/// <summary>Deep copies of game objects for Instantiate: the whole hierarchy, every component and its settings.</summary>
internal static class ObjectCloner
{
    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot instantiate destroyed {original}.");
        }

        GameObject sourceRoot = original as GameObject ?? ((Component)(EngineObject)original).GameObject;
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject copyRoot = CopyTree(sourceRoot, map, pairs);
        foreach ((Component source, Component copy) in pairs)
        {
            copy.CopySettingsFrom(source, map);
        }

        copyRoot.Name = sourceRoot.Name + "(Clone)";
        foreach ((Component _, Component copy) in pairs)
        {
            copy.Name = copy.GameObject.Name;
        }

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

        return original is GameObject ? (T)(EngineObject)copyRoot : (T)map.RemapObject(original)!;
    }

    private static GameObject CopyTree(GameObject source, CloneMap map, List<(Component, Component)> pairs)
    {
        GameObject copy = GameObject.CreateDetached(source.Name);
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

        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            GameObject child = CopyTree(source.Transform.GetChild(i).GameObject, map, pairs);
            child.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }
}
