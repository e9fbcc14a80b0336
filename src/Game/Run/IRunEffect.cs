namespace Game.Run;

/// <summary>A particle effect of the character, such as the slide trail or the landing dust.</summary>
public interface IRunEffect
{
    /// <summary>Starts the effect together with its child effects.</summary>
    void Play();

    /// <summary>Stops emitting, together with its child effects; particles already out fade on their own.</summary>
    void Stop();
}
