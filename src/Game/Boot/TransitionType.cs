/*
 * Each value is the overlay's child index under its parent.
 */
namespace Game.Boot;

public enum TransitionType
{
    Circle = 0,
}
