namespace Game.World;

/// <summary>A magnet. The pull itself is the runner's side; a magnet counts toward no challenge.</summary>
public sealed class ItemMagnet : PowerUpItem
{
}
