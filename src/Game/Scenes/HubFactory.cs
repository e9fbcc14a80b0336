using Engine.Objects;
using Game.Boot;
using Game.Core;

namespace Game.Scenes;

/// <summary>Puts the concrete service hub on the loading scene's hub object, with the overlay and toast strip built for it.</summary>
public delegate Global HubFactory(GameObject hubObject, LoadingPanel loadingPanel, Toast toast);
