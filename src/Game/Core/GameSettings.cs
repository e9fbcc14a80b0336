namespace Game.Core;

/// <summary>
/// The run's tuning asset, shared by every run component (their field <c>gameSettings</c>). The values are
/// set where the scenes are made. Copies of a template share the one asset, as they would share an asset file.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Base forward speed of the track, and the score rate.</summary>
    public float forwardSpeed;

    /// <summary>Lane-change interpolation rate.</summary>
    public float horizontalSpeed;

    /// <summary>Kept for the asset's shape; the jump speed is computed from the height and gravity.</summary>
    public float jumpSpeed;

    /// <summary>Second factor of the lane-change rate.</summary>
    public float generalSpeed;

    /// <summary>Seconds during which a fast fall is blocked after a jump.</summary>
    public float downKeyDisableTime;

    /// <summary>Vertical acceleration; negative, downward.</summary>
    public float normalGravity;

    /// <summary>Jump height; the player's power-ups overwrite it at run time.</summary>
    public float jumpHeight;

    /// <summary>Factor on the gravity during a fast fall.</summary>
    public float hiGravityMultiplier;

    /// <summary>Radius of the ground probe sphere.</summary>
    public float groundDistance;

    /// <summary>Gravity factor while moving up.</summary>
    public float risingDownForceMultiplier;

    /// <summary>Gravity factor while moving down.</summary>
    public float fallingDownForceMultiplier;

    public float runAnimSpeed;
    public float jumpAnimSpeed;
    public float tumbleAnimSpeed;

    /// <summary>Target speed multiplier of the difficulty ramp.</summary>
    public float gameDifficultyMultiplier;

    /// <summary>Smoothing time of the ramp for a normal start.</summary>
    public float difficultyChangeTime;

    /// <summary>Smoothing time of the ramp for a fast start.</summary>
    public float fastDifficultyChangeTime;

    /// <summary>Chance in percent that a track piece gets moving trains.</summary>
    public int movingTrainChance;

    /// <summary>Start multiplier for experienced players.</summary>
    public float fastStartMultiplier;

    /// <summary>Stored best score from which the fast start applies.</summary>
    public float scoreThreshold;

    public float minTrainSpeed;
    public float maxTrainSpeed;
}
