using Engine.Objects;
using Game.Run;

namespace Game.Scenes;

/// <summary>Opens the start prompt as soon as the run scene is up; the competition screen takes this over once it exists.</summary>
public sealed class RunOpener : Behaviour
{
    protected override void Start()
    {
        MyGameManager.Instance?.SetCanStartGame();
    }
}
