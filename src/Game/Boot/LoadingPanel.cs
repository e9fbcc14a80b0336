/*
 * Shows and hides an overlay in answer to two hub events. Init subscribes the handlers, both of
 * which go through Open and Close, where the IsOpen checks turn repeated calls into no-ops.
 * OnDestroy takes the handlers off again.
 */
using Engine.Diagnostics;
using Engine.UI;
using Game.Core;
using Game.UI;

namespace Game.Boot;

/// <summary>
/// The loading overlay. Any service opens or closes it through the event hub, optionally with a message; each
/// call applies at once and the last one wins. It never touches the share bar.
/// </summary>
public sealed class LoadingPanel : BasePanel
{
    public Text? message;

    private GameEvents? _gameEvents;

    public override void Init()
    {
        base.Init();
        // A held hub means the handlers are already added, so a repeated Init does not add them
        // twice. Without a hub the field stays null and a later Init tries again.
        if (_gameEvents is not null)
        {
            return;
        }

        _gameEvents = Global.HasInstance ? Global.Instance!.GameE : null;
        if (_gameEvents is not null)
        {
            _gameEvents.ActiveLoading.Add(OnActiveLoading);
            _gameEvents.ActiveLoadingWithMessage.Add(OnActiveLoadingWithMessage);
        }
    }

    public override void Open()
    {
        if (IsOpen)
        {
            return;
        }

        if (!IsInit)
        {
            Init();
        }

        SetOpenFlag(true);
        FadeIn();
        AfterOpen();
    }

    public override void Close()
    {
        Debug.Log("Close");
        if (!IsOpen)
        {
            return;
        }

        SetOpenFlag(false);
        UIReset();
        FadeOut();
    }

    private void OnActiveLoading(bool isActive)
    {
        if (isActive)
        {
            Open();
        }
        else
        {
            Close();
        }
    }

    private void OnActiveLoadingWithMessage(bool isActive, string msg)
    {
        if (!isActive)
        {
            Close();
            return;
        }

        // Open returns early when the panel is already up, so the text is set here, outside it,
        // and a newer message still replaces the old one.
        Open();
        if (message is not null)
        {
            message.GameObject.SetActive(true);
            message.Content = msg;
        }
    }

    protected override void OnDestroy()
    {
        // Null when Init found no hub, so nothing was subscribed.
        if (_gameEvents is not null)
        {
            _gameEvents.ActiveLoading.Remove(OnActiveLoading);
            _gameEvents.ActiveLoadingWithMessage.Remove(OnActiveLoadingWithMessage);
        }
    }
}
