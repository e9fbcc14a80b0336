using System;
using Game.Core;
using Platform;

namespace Game.Accounts;

/// <summary>
/// Sends the player's referral link through the share sheet, freely or aimed at the Messenger apps. On the
/// desktop the sheet copies the text to the clipboard, and a toast tells the player so.
/// </summary>
public static class SocialService
{
    public const string FACEBOOK_MESSAGER_PACKAGE_NAME = "com.facebook.orca";
    public const string FACEBOOK_MESSAGER_LITE_PACKAGE_NAME = "com.facebook.mlite";

    public const string SHARE_SUBJECT = "Share";
    public const string SHARE_TITLE = "Quillmoor";
    public const string SHARE_TEXT = "Come and claim daily reward!! ";
    public const string COPIED_MSG = "Link copied to the clipboard";
    public const string FAILED_MSG = "Failed";

    private const float COPIED_TOAST_SECONDS = 1.5f;

    private static readonly string[] _messengerTargets = { FACEBOOK_MESSAGER_LITE_PACKAGE_NAME, FACEBOOK_MESSAGER_PACKAGE_NAME };

    /// <summary>Opens the share sheet with the referral link; <paramref name="callback"/> hears the outcome and the target.</summary>
    public static void Share(Action<ShareResult, string>? callback) => OpenSheet(Array.Empty<string>(), callback);

    /// <summary>Shares toward Messenger when either Messenger app is there; otherwise offers Messenger's store page.</summary>
    public static void FacebookGameRequest(Action<ShareResult, string>? callback)
    {
        if (IsHaveApp(FACEBOOK_MESSAGER_LITE_PACKAGE_NAME) || IsHaveApp(FACEBOOK_MESSAGER_PACKAGE_NAME))
        {
            OpenSheet(_messengerTargets, callback);
            return;
        }

        PackageQuery.OpenStorePage(FACEBOOK_MESSAGER_PACKAGE_NAME);
        Global.Instance?.ShowToast(FAILED_MSG, Constants.TIME_SHOWING_TOAST);
    }

    /// <summary>Whether the app could be opened; the desktop's package query answers from its setting and cannot fail.</summary>
    public static bool IsHaveApp(string packageName) => PackageQuery.HasLaunchIntent(packageName);

    private static void OpenSheet(string[] targets, Action<ShareResult, string>? callback)
    {
        Global? hub = Global.Instance;
        string link = hub?.SaveGameMgr.ReferralLink is { Length: > 0 } known ? known : Constants.DEFAULT_REFERRAL_LINK;
        ShareSheet.Share(SHARE_SUBJECT, SHARE_TITLE, SHARE_TEXT + link, targets, (result, target) =>
        {
            if (result == ShareResult.Shared && target == ShareSheet.CLIPBOARD_TARGET)
            {
                hub?.ShowToast(COPIED_MSG, COPIED_TOAST_SECONDS);
            }

            callback?.Invoke(result, target);
        });
    }
}
