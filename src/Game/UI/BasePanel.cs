using Engine.Diagnostics;
using Engine.Objects;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Core.Records;

namespace Game.UI;

/// <summary>
/// The life every panel and pop-up shares: one-time initialisation, an optional data hand-over, a 0.25 s fade
/// in and out on real time (so panels work while the game is frozen), and the share bar shown or hidden while
/// the panel is open and restored when it closes. An open panel is the top scope of the keyboard and pad focus, and
/// the back button (Esc, the pad's B) closes it.
/// </summary>
public abstract class BasePanel : Behaviour
{
    public PanelType type;

    /// <summary>The group whose opacity is faded; without one the panel shows and hides at once.</summary>
    public CanvasGroup? canvasGroup;

    /// <summary>Whether the share bar is shown while this panel is open.</summary>
    public bool IsActiveShareUI;

    private bool _isOpen;
    private bool _isInit;
    private ITopBar? _shareUi;
    private bool _cacheShareUi;
    private FocusScope? _focusScope;

    public PanelType Type => type;

    public bool IsOpen => _isOpen;

    protected bool IsInit => _isInit;

    protected ITopBar? ShareUi => _shareUi;

    /// <summary>For panels that open and close without the share bar (the loading overlay).</summary>
    protected void SetOpenFlag(bool isOpen) => _isOpen = isOpen;

    /// <summary>Takes the share bar from the service hub. Derived panels call this first, then fetch their own services.</summary>
    public virtual void Init()
    {
        _isInit = true;
        _shareUi = Global.HasInstance ? Global.Instance!.ShareUI : null;
    }

    /// <summary>Hands the panel its data before it opens; the base takes none.</summary>
    public virtual void SetData(object[] data)
    {
    }

    public virtual void Open()
    {
        if (_isOpen)
        {
            return;
        }

        if (!_isInit)
        {
            Init();
        }

        _isOpen = true;
        if (IsBarAlive())
        {
            _cacheShareUi = _shareUi!.IsActive;
            _shareUi.SetActive(IsActiveShareUI);
        }

        FadeIn();
        OpenFocusScope();
        AfterOpen();
    }

    /// <summary>Whether the panel answers Esc itself; the focus's back button then leaves Esc to it.</summary>
    protected virtual bool AnswersEscape => false;

    /// <summary>What the back button does: closes the panel unless a panel says otherwise.</summary>
    protected virtual void OnBack() => Close();

    private void OpenFocusScope()
    {
        if (_focusScope is null || _focusScope.IsDestroyed)
        {
            _focusScope = GameObject.GetComponent<FocusScope>() ?? GameObject.AddComponent<FocusScope>();
            _focusScope.Back = OnBack;
            _focusScope.BackOnEscape = !AnswersEscape;
        }

        // Enabled again at each opening, so the panel opened last is the one on top.
        _focusScope.Enabled = false;
        _focusScope.Enabled = true;
    }

    private void CloseFocusScope()
    {
        if (_focusScope is not null && !_focusScope.IsDestroyed)
        {
            _focusScope.Enabled = false;
        }
    }

    /// <summary>Runs right after the fade-in has started.</summary>
    protected virtual void AfterOpen()
    {
    }

    /// <summary>Runs when the fade-in has finished; never for a panel without a group.</summary>
    protected virtual void AfterShowed()
    {
    }

    public virtual void Close()
    {
        Debug.Log("Close");
        if (!_isOpen)
        {
            return;
        }

        _isOpen = false;
        CloseFocusScope();
        if (IsBarAlive())
        {
            _shareUi!.SetActive(_cacheShareUi);
        }

        UIReset();
        FadeOut();
    }

    /// <summary>Closes at once, without the fade; the share bar keeps what this panel made of it.</summary>
    public virtual void ForceClose()
    {
        _isOpen = false;
        CloseFocusScope();
        UIReset();
        GameObject.SetActive(false);
    }

    /// <summary>Resets the panel's widgets and stops its running work.</summary>
    public virtual void UIReset()
    {
    }

    protected void FadeIn()
    {
        GameObject.SetActive(true);
        if (canvasGroup is null)
        {
            return;
        }

        canvasGroup.Alpha = 0f;
        canvasGroup.FadeTo(1f, Constants.TIME_FADDING_POPUP).RealTime().OnComplete(AfterShowed);
    }

    protected void FadeOut()
    {
        if (canvasGroup is null)
        {
            GameObject.SetActive(false);
            return;
        }

        canvasGroup.Alpha = 1f;
        canvasGroup.FadeTo(0f, Constants.TIME_FADDING_POPUP).RealTime().OnComplete(Deactivate);
    }

    /// <summary>
    /// The end of a fade-out. A panel opened again while it was fading out stays up: the newest call wins.
    /// </summary>
    private void Deactivate()
    {
        if (!IsDestroyed && !_isOpen)
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>The bar is a scene object; one destroyed with its scene is no longer shown or hidden.</summary>
    private bool IsBarAlive() => _shareUi is not null && (_shareUi is not EngineObject bar || IsAlive(bar));
}
