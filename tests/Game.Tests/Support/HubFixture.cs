using System;
using Engine.Objects;
using Game.Boot;
using Game.Composition;
using Game.Core.Records;
using Game.UI;

namespace Game.Tests.Support;

/// <summary>Builds a service hub the way a scene would: inactive, settings in place, then woken.</summary>
internal static class HubFixture
{
    public static ServiceHub Build(Action<ServiceHub, GameObject>? configure = null)
    {
        var hubObject = new GameObject("Global");
        hubObject.SetActive(false);
        ServiceHub hub = hubObject.AddComponent<ServiceHub>();
        configure?.Invoke(hub, hubObject);
        hubObject.SetActive(true);
        return hub;
    }

    /// <summary>A panel object under the hub, closed, with its kind and optional fade group.</summary>
    public static T Panel<T>(GameObject parent, string name, PanelType type, bool withGroup = true)
        where T : BasePanel, new()
    {
        GameObject go = parent.CreateChild(name);
        go.AddComponent<Engine.UI.RectTransform>();
        go.SetActive(false);
        T panel = go.AddComponent<T>();
        panel.type = type;
        if (withGroup)
        {
            panel.canvasGroup = go.AddComponent<Engine.UI.CanvasGroup>();
        }

        return panel;
    }

    public static ShareUI ShareBar(GameObject parent)
    {
        GameObject go = parent.CreateChild("ShareUI");
        return go.AddComponent<ShareUI>();
    }

    public static LoadingPanel LoadingOverlay(GameObject parent)
    {
        return Panel<LoadingPanel>(parent, "LoadingPanel", PanelType.NONE);
    }
}
