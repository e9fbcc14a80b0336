using System.Numerics;
using Engine.Objects;
using Engine.Tweening;

namespace Game.UI;

/// <summary>A transition overlay: a disc that grows over the screen (closing) or shrinks away from it (opening) when shown.</summary>
public sealed class IrisWipe : Behaviour
{
    public float seconds = 0.45f;

    /// <summary>True for the overlay that covers the screen, false for the one that reveals it.</summary>
    public bool closing = true;

    protected override void OnEnable()
    {
        Vector3 from = closing ? Vector3.Zero : Vector3.One;
        Vector3 to = closing ? Vector3.One : Vector3.Zero;
        Transform.LocalScale = from;
        Transform.ScaleTo(to, seconds, closing ? Ease.InQuad : Ease.OutQuad).RealTime();
    }
}
