using Game.Core;

namespace Game.Scenes;

/// <summary>
/// Puts the concrete service hub on the loading scene's hub object, with the overlay, the toast strip, the panels
/// opened by kind, the shared top bar and the web host bridge built for it.
/// </summary>
public delegate Global HubFactory(HubParts parts);
