using Engine.Diagnostics;
using Engine.Objects;
using Engine.Rendering;

namespace Game.UI;

/// <summary>Keeps an element's size in step with the main camera's zoom, as the orthographic size changes.</summary>
public sealed class UIScaleMatchCamera : Behaviour
{
    /// <summary>The orthographic size at which the element has its own scale.</summary>
    public float BaseCameraScale;

    public float Ratio = 1f;

    /// <summary>The orthographic size last applied; negative before the first frame.</summary>
    public float lastCameraSize = -1f;

    /// <summary>The camera followed: the main camera when the element starts.</summary>
    public Camera? target;

    /// <summary>The element's x scale when it started, the scale at <see cref="BaseCameraScale"/>.</summary>
    public float baseScale;

    // Start, not Awake: the main camera may come later in the same scene, and an element built in code gets its
    // scale after the component is added.
    protected override void Start()
    {
        target = Camera.Main;
        baseScale = Transform.LocalScale.X;
        if (target is null)
        {
            Debug.LogWarning($"{this} found no main camera to follow.");
        }

        if (!ScreenScale.IsPositiveSetting(BaseCameraScale, nameof(BaseCameraScale), this))
        {
            Enabled = false;
        }
    }

    // Late, so that a zoom made during this frame's updates shows in this frame.
    protected override void LateUpdate()
    {
        if (!IsAlive(target))
        {
            return;
        }

        float size = target!.OrthographicSize;
        if (size == lastCameraSize)
        {
            return;
        }

        lastCameraSize = size;
        Transform.LocalScale = ScreenScale.Uniform(baseScale * ScreenScale.DampBothWays(size / BaseCameraScale, Ratio));
    }
}
