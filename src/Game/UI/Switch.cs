using System;
using System.Collections;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// An on/off toggle whose knob slides across. The button stays disabled while the knob slides, so a quick second
/// click cannot turn the switch back half-way.
/// </summary>
public sealed class Switch : Behaviour
{
    private const float SLIDE_RATE = 10f;

    public Image? switchHandle;

    /// <summary>Knob picture (sprite name) when on.</summary>
    public string? switchOn;

    /// <summary>Knob picture (sprite name) when off.</summary>
    public string? switchOff;

    /// <summary>Set by the owner before the first frame to show a stored setting.</summary>
    public bool isOn;

    private Button? _button;
    private Slider? _slider;
    private Action? _onClick;

    public Button? Button => _button;

    public Slider? Slider => _slider;

    /// <summary>The knob is sliding; clicks are ignored until it stops.</summary>
    public bool IsSliding { get; private set; }

    protected override void Start()
    {
        _button = GetComponent<Button>() ?? throw new InvalidOperationException($"{GameObject.Name} has no button.");
        if (Transform.ChildCount == 0 || Transform.GetChild(0).GetComponent<Slider>() is not { } slider)
        {
            throw new InvalidOperationException($"{GameObject.Name} has no slider on its first child.");
        }

        // The slide stops on exactly 0 or 1, which the slider only reaches by clamping to a range of 0 to 1.
        if (slider.MinValue != 0f || slider.MaxValue != 1f)
        {
            throw new InvalidOperationException($"{GameObject.Name}: the slider must run from 0 to 1, not {slider.MinValue} to {slider.MaxValue}.");
        }

        _slider = slider;
        _onClick ??= OnClickSwitchButton;
        _button.OnClick.AddListener(_onClick);
        StartCoroutine(SlideRoutine());
    }

    public void OnClickSwitchButton()
    {
        isOn = !isOn;
        if (_button is not null)
        {
            _button.Interactable = false;
        }

        StartCoroutine(SlideRoutine());
    }

    protected override void OnDestroy()
    {
        if (_button is not null && _onClick is not null)
        {
            _button.OnClick.RemoveListener(_onClick);
        }
    }

    private IEnumerator SlideRoutine()
    {
        Slider slider = _slider!;
        bool on = isOn;
        float target = on ? 1f : 0f;
        string? picture = on ? switchOn : switchOff;
        IsSliding = true;
        while (slider.Value != target)
        {
            float step = Time.SmoothDeltaTime * SLIDE_RATE;
            slider.Value += on ? step : -step;
            yield return null;
        }

        if (switchHandle is not null)
        {
            switchHandle.Sprite = picture;
        }

        yield return new WaitForEndOfFrame();
        IsSliding = false;
        if (_button is not null)
        {
            _button.Interactable = true;
        }
    }
}
