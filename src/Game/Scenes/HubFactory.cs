using Engine.Objects;
using Game.Boot;
using Game.Core;
using Game.UI;

namespace Game.Scenes;

/// <summary>
/// Puts the concrete service hub on the loading scene's hub object, with the overlay, the toast strip and the panels
/// opened by kind built for it.
/// </summary>
public delegate Global HubFactory(GameObject hubObject, LoadingPanel loadingPanel, Toast toast, BasePanel[] panels);
