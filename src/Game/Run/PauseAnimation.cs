using Engine.Animation;
using Engine.Objects;

namespace Game.Run;

/// <summary>
/// On the character model: holds the slide's low pose while the character is under a barrier. The slide calls
/// <see cref="PauseAnim"/> near its end; the movement sets the speed back to 1 when the barrier is passed.
/// </summary>
public sealed class PauseAnimation : Behaviour
{
    private Animator? _animator;
    private MovementHandler? _movement;

    public void PauseAnim()
    {
        _animator ??= GetComponent<Animator>();
        _movement ??= GameObject.GetComponentInParent<MovementHandler>();
        if (_animator is not null && _movement is not null && _movement.isInsideBarrierRegion)
        {
            _animator.Speed = 0f;
        }
    }
}
