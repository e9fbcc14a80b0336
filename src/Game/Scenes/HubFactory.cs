using Engine.Objects;
using Game.Ads;
using Game.Boot;
using Game.Core;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// Puts the concrete service hub on the loading scene's hub object, with the overlay, the toast strip, the ad service
/// (its object inactive until the hub wakes it) and the panels opened by kind built for it.
/// </summary>
public delegate Global HubFactory(GameObject hubObject, LoadingPanel loadingPanel, Toast toast, AdsManager ads, BasePanel[] panels);
