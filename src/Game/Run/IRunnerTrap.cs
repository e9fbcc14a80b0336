namespace Game.Run;

/// <summary>A trap on the track that answers the runner stepping in (the sticky trap, the spike pit).</summary>
public interface IRunnerTrap
{
    void BeSteppedOn(BehaviourHandler runner);
}
