using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine.Devices;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Platform;

/// <summary>
/// The desktop stand-in of the store's in-app review. A request asks for a flow and a launch shows it: the
/// review dialog of <see cref="Prompt"/>, whose answer is recorded (in memory and in <see cref="FILE_NAME"/> in
/// the data folder). As on a phone, the game never learns the rating: a launch succeeds once the dialog was
/// shown, whatever the player chose. Every operation finishes on a later frame, never inside the call.
/// </summary>
public sealed class ReviewManager
{
    public const string FILE_NAME = "reviews.txt";

    private static readonly ContextLocal<IReviewPrompt> _prompt = new(() => new AutoCloseReviewPrompt());
    private static readonly ContextLocal<bool> _isStoreReachable = new(true);
    private static readonly ContextLocal<List<ReviewPromptResult>> _answers = new(() => new List<ReviewPromptResult>());

    /// <summary>The dialog of this engine; the game installs its own, a run without one closes it unrated.</summary>
    public static IReviewPrompt Prompt
    {
        get => _prompt.Value;
        set => _prompt.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the store answers; when not, every request fails, as on a phone without the store.</summary>
    public static bool IsStoreReachable
    {
        get => _isStoreReachable.Value;
        set => _isStoreReachable.Value = value;
    }

    /// <summary>Every answer the dialog gave in this engine, oldest first.</summary>
    public static IReadOnlyList<ReviewPromptResult> Answers => _answers.Value;

    public ReviewOperation RequestReviewFlow()
    {
        var operation = new ReviewOperation();
        bool reachable = IsStoreReachable;
        Later(() => operation.Finish(reachable ? ReviewErrorCode.NoError : ReviewErrorCode.ErrorRequestingFlow, new ReviewInfo()));
        return operation;
    }

    /// <summary>Shows the dialog; a flow is shown once, so a spent permission fails.</summary>
    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var operation = new ReviewOperation();
        if (info.IsSpent)
        {
            Later(() => operation.Finish(ReviewErrorCode.ErrorLaunchingFlow, null));
            return operation;
        }

        info.IsSpent = true;
        EngineContext context = EngineContext.Current;
        bool answered = false;
        Prompt.Ask(result =>
        {
            if (EngineContext.CurrentOrNull != context || answered)
            {
                throw new InvalidOperationException("The review dialog must answer once, on the engine's main thread.");
            }

            answered = true;
            Record(result);
            Later(() => operation.Finish(ReviewErrorCode.NoError, null));
        });
        return operation;
    }

    private static void Record(ReviewPromptResult result)
    {
        _answers.Value.Add(result);
        Debug.Log("Review dialog: " + result);
        string folder = Application.PersistentDataPath;
        if (folder.Length == 0)
        {
            return;
        }

        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            Directory.CreateDirectory(folder);
            File.AppendAllText(path, DeviceClock.UtcNow.ToString("o", CultureInfo.InvariantCulture) + " " + result + Environment.NewLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The review answer could not be recorded in {path}: {e.Message}");
        }
    }

    private static void Later(Action callback) => EngineContext.Current.MainThread.Post(callback);
}
