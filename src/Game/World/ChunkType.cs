namespace Game.World;

/// <summary>What a track piece carries: plain track, the lead-in to a moving train, or the train piece itself.</summary>
public enum ChunkType
{
    Normal = 0,
    BeforeKinematic = 1,
    Kinematic = 2,
}
