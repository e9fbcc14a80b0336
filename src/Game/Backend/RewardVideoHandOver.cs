using System;
using Game.Core;

namespace Game.Backend;

/// <summary>
/// Keeps a rewarded video's two callbacks where both the ad service and a hosting page can reach them: in the
/// event hub's <see cref="GameEvents.OnRewardVideoCompleted"/> and <see cref="GameEvents.OnRewardVideoFailed"/>.
/// Whichever path answers first ends the request: both fields are cleared and only that one callback runs. A
/// second answer, an answer to a request that a newer one replaced, or an answer with nothing pending pays nothing,
/// so a network or a page that reports twice cannot reward twice.
/// </summary>
internal sealed class RewardVideoHandOver
{
    private readonly GameEvents _gameEvents;
    private Request? _pending;

    public RewardVideoHandOver(GameEvents gameEvents)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
    }

    /// <summary>Stores the pair (replacing whatever was stored) and asks the ad service to show a video.</summary>
    public void Show(Action onComplete, Action onFailed)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        ArgumentNullException.ThrowIfNull(onFailed);
        var request = new Request(this, onComplete, onFailed);
        _pending = request;
        _gameEvents.OnRewardVideoCompleted.Assign(request.Complete);
        _gameEvents.OnRewardVideoFailed.Assign(request.Fail);
        _gameEvents.RequestShowRewardedAds.Invoke(request.Complete, request.Fail);
    }

    private void Finish(Request request, bool completed)
    {
        if (!ReferenceEquals(request, _pending))
        {
            return;
        }

        // Cleared before the caller's callback runs, so that a callback asking for the next video keeps its pair.
        _pending = null;
        _gameEvents.OnRewardVideoCompleted.Clear();
        _gameEvents.OnRewardVideoFailed.Clear();
        if (completed)
        {
            request.OnComplete();
        }
        else
        {
            request.OnFailed();
        }
    }

    private sealed class Request(RewardVideoHandOver owner, Action onComplete, Action onFailed)
    {
        public Action OnComplete { get; } = onComplete;

        public Action OnFailed { get; } = onFailed;

        public void Complete() => owner.Finish(this, completed: true);

        public void Fail() => owner.Finish(this, completed: false);
    }
}
