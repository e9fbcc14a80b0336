/*
 * Selects the overlay set: Out uses outS, In uses inS.
 */
namespace Game.Boot;

public enum TransitionCase
{
    In = 0,
    Out = 1,
}
