using System;
using System.Numerics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// The root of an interface drawn over the 3D view (screen-space overlay). Canvases are drawn in ascending
/// <see cref="SortOrder"/>, equal orders in the order they were enabled; a canvas nested in another is drawn as part
/// of its parent, in hierarchy order, and hides its subtree when disabled. A root canvas's rectangle is the whole window
/// in canvas units, sized by its scaler settings.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField]
    private int _sortOrder;

    [SerializeField]
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    [SerializeField]
    private float _scaleFactor = 1f;

    [SerializeField]
    private Vector2 _referenceResolution = new(1920f, 1080f);

    [SerializeField]
    private float _matchWidthOrHeight = 0.5f;

    private UiSystem? _registeredWith;

    /// <summary>What the interface keeps of this canvas's hierarchy while it is a root canvas: its change marks and laid-out elements.</summary>
    internal UiLayoutCache LayoutCache { get; } = new();

    public int SortOrder
    {
        get => _sortOrder;
        set => UiSystem.SetForEveryCanvas(this, ref _sortOrder, value);
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => UiSystem.SetForEveryCanvas(this, ref _scaleMode, value);
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas scale factor must be a positive number.");
            }

            UiSystem.SetForEveryCanvas(this, ref _scaleFactor, value);
        }
    }

    /// <summary>The window size the layout was designed for, in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || float.IsInfinity(value.X) || float.IsInfinity(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution must have a positive width and height.");
            }

            UiSystem.SetForEveryCanvas(this, ref _referenceResolution, value);
        }
    }

    /// <summary>0 scales with the window's width, 1 with its height, values between blend the two on a log scale.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The width-or-height match must be between 0 and 1.");
            }

            UiSystem.SetForEveryCanvas(this, ref _matchWidthOrHeight, value);
        }
    }

    /// <summary>The canvas's rect transform, added in place of the plain one if the canvas has not woken yet (on a template).</summary>
    public RectTransform RectTransform => RectTransform.Require(GameObject);

    /// <summary>True when no canvas sits above this one; only root canvases are sorted and scaled on their own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Pixels per canvas unit for the current window size.</summary>
    public float CurrentScale
    {
        get
        {
            EngineContext context = EngineContext.Current;
            return ScaleFor(context.ScreenWidth, context.ScreenHeight);
        }
    }

    /// <summary>Pixels per canvas unit for a window of the given size in pixels.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        return _scaleMode == CanvasScaleMode.ConstantPixelSize
            ? _scaleFactor
            : MatchScale(screenWidth, screenHeight, _referenceResolution, _matchWidthOrHeight);
    }

    /// <summary>
    /// The scale that matches the window's width (<paramref name="match"/> 0), its height (1) or a blend; the blend is
    /// taken on logarithms so that a window twice as wide and half as high stays at scale 1 with a match of 0.5.
    /// A window with no area keeps scale 1 so that nothing divides by zero while it is minimised.
    /// </summary>
    public static float MatchScale(int screenWidth, int screenHeight, Vector2 referenceResolution, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        float logWidth = MathF.Log(screenWidth / referenceResolution.X);
        float logHeight = MathF.Log(screenHeight / referenceResolution.Y);
        return MathF.Exp(MathUtil.Lerp(logWidth, logHeight, match));
    }

    /// <summary>The canvas's own rectangle (the window in canvas units) and the space mapping it to pixels.</summary>
    internal UiSpace CanvasSpace(out UiRect rect)
    {
        EngineContext context = EngineContext.Current;
        float scale = ScaleFor(context.ScreenWidth, context.ScreenHeight);
        rect = new UiRect(0f, 0f, context.ScreenWidth / scale, context.ScreenHeight / scale);
        return UiSpace.ForCanvas(scale, context.ScreenHeight);
    }

    protected internal override void Awake()
    {
        RectTransform.Require(GameObject);
    }

    protected internal override void OnEnable()
    {
        _registeredWith = UiSystem.Current;
        _registeredWith.AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.RemoveCanvas(this);
        _registeredWith = null;
    }
}
