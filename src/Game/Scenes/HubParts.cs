using Engine.Objects;
using Game.Ads;
using Game.Backend;
using Game.Boot;
using Game.Core;
using Game.UI;

namespace Game.Scenes;

/// <summary>What the loading scene builds for the service hub: its scene settings.</summary>
/// <param name="HubObject">The object the hub goes on, kept for the whole application.</param>
/// <param name="Panels">Every panel opened by kind, in the order they are initialised.</param>
/// <param name="ShareBar">The top bar shared by the screens.</param>
/// <param name="WebBridge">The entry points of a hosting web page.</param>
/// <param name="Ads">The ad service, its object inactive until the hub wakes it at its place in the start-up.</param>
public sealed record HubParts(GameObject HubObject, LoadingPanel LoadingPanel, Toast Toast, BasePanel[] Panels, ShareUI ShareBar, WebManager WebBridge, AdsManager Ads);
