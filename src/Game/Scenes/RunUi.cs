using Engine;
using Engine.UI;

namespace Game.Scenes;

/// <summary>What the run's objects are wired to on the in-run screens.</summary>
internal sealed record RunUi(GameObject Canvas, GameObject InGame, GameObject StartPanel, GameObject FailPanel, Text Score, Text Best, Text FailScore, Text FailBest);
