using Engine.Hosting;
using Engine.Timing;

namespace Game.Core;

/// <summary>
/// The one owner of the game's time scale. Game time runs only while no hold is set, so a connection coming
/// back cannot undo the player's pause, nor a closed ad a competition time-out. Time belongs to one engine,
/// and so do its holds.
/// </summary>
public static class GameTime
{
    private static readonly ContextLocal<int> _holds = new(0);

    /// <summary>Stops game time until every hold is released. Setting a hold that is already set changes nothing.</summary>
    public static void Hold(TimeHold hold)
    {
        _holds.Value |= Bit(hold);
        Apply();
    }

    /// <summary>Releases this party's hold; time runs again once no other party holds it.</summary>
    public static void Release(TimeHold hold)
    {
        _holds.Value &= ~Bit(hold);
        Apply();
    }

    public static bool IsHeld(TimeHold hold) => (_holds.Value & Bit(hold)) != 0;

    /// <summary>True while any party holds game time.</summary>
    public static bool IsFrozen => _holds.Value != 0;

    private static int Bit(TimeHold hold) => 1 << (int)hold;

    private static void Apply() => Time.TimeScale = _holds.Value == 0 ? 1f : 0f;
}
