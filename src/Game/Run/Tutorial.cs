/*
 * Each value is the hint's index in TutorialManager's tutorials array.
 */
namespace Game.Run;

public enum Tutorial
{
    Swipe = 0,
    Tap = 1,
}
