using System;
using Engine.Devices;
using Engine.Objects;
using Platform;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The desktop's sign-in screen for the identity providers: the player confirms the name to sign in with, or
/// cancels. Google Play Games has no accounts on the desktop, so its silent start-up sign-in is declined
/// without interrupting the player.
/// </summary>
public sealed class SignInDialog : Behaviour, ISignInPrompt
{
    public Text? titleTxt;

    public InputField? nameField;

    public Button? confirmButton;

    public Button? cancelButton;

    private Action<SignInPromptResult>? _pending;

    public bool IsShowing => _pending is not null;

    /// <summary>The providers' sign-ins ask this dialog from now on.</summary>
    protected override void Awake()
    {
        PlatformSignIn.Prompt = this;
    }

    protected override void Start()
    {
        // The dialog's own Esc cancels it; the pad's B does the same through its focus scope.
        FocusScope scope = GameObject.GetComponent<FocusScope>() ?? GameObject.AddComponent<FocusScope>();
        scope.Back = Cancel;
        scope.BackOnEscape = false;

        confirmButton?.OnClick.AddListener(Confirm);
        cancelButton?.OnClick.AddListener(Cancel);
        nameField?.OnSubmit.AddListener(OnSubmit);
        GameObject.SetActive(false);
    }

    public void Ask(string providerName, string suggestedName, Action<SignInPromptResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (providerName == PlayGamesPlatform.PROVIDER_NAME)
        {
            done(SignInPromptResult.Cancelled);
            return;
        }

        // A new question replaces one left unanswered, which is then taken as cancelled.
        _pending?.Invoke(SignInPromptResult.Cancelled);
        _pending = done;
        if (titleTxt is not null)
        {
            titleTxt.Content = "Sign in with " + providerName;
        }

        GameObject.SetActive(true);
        if (nameField is not null)
        {
            nameField.Text = suggestedName;
            nameField.ActivateInputField();
        }
    }

    public void Confirm()
    {
        string name = nameField?.Text.Trim() ?? "";
        if (name.Length == 0)
        {
            return;
        }

        Answer(SignInPromptResult.Confirm(name));
    }

    public void Cancel() => Answer(SignInPromptResult.Cancelled);

    protected override void Update()
    {
        if (_pending is not null && Input.GetKeyDown(KeyCode.Escape))
        {
            Cancel();
        }
    }

    private void OnSubmit(string _) => Confirm();

    private void Answer(SignInPromptResult result)
    {
        Action<SignInPromptResult>? done = _pending;
        _pending = null;
        GameObject.SetActive(false);
        done?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        _pending?.Invoke(SignInPromptResult.Cancelled);
        _pending = null;
        if (PlatformSignIn.Prompt == this)
        {
            PlatformSignIn.Prompt = new AutoCancelSignInPrompt();
        }
    }
}
