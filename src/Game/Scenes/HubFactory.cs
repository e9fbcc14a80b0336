using Game.Core;

namespace Game.Scenes;

/// <summary>
/// Puts the concrete service hub on the loading scene's hub object, with the overlay, the toast strip, the panels
/// opened by kind, the shared top bar, the web host bridge and the ad service
/// (its object inactive until the hub wakes it) built for it.
/// </summary>
public delegate Global HubFactory(HubParts parts);
