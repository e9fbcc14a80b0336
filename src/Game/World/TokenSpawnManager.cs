using System;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Timing;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;

namespace Game.World;

/// <summary>
/// The server's chances for reward tokens, and whether token rewards may be offered at all. Built anew with each
/// user-information answer; the newest one takes over the event hub's configuration answers.
/// </summary>
public sealed class TokenSpawnManager : IDisposable
{
    /// <summary>Seconds between two refresh requests.</summary>
    public const int TIME_GET_TOKEN_CONFIG = 15;

    /// <summary>Above this FLR percentage token rewards are offered.</summary>
    public const float MIN_PURPLE_TO_SPAWN = 1f;

    private const int PERCENT = 100;

    private static readonly InstanceSlot<TokenSpawnManager> _instance = new();

    private readonly GameEvents _gameEvents;
    private readonly Action<TokenSpawnConfig> _onSuccess;
    private readonly Action<string> _onFailed;
    private float _percentSpawnPurpleToken;
    private float _percentSpawnYellowToken;
    private float _timeCount;

    /// <summary>Takes the event hub from the service hub, which must exist.</summary>
    public TokenSpawnManager(float percentSpawnPurpleToken, float percentSpawnYellowToken)
        : this(percentSpawnPurpleToken, percentSpawnYellowToken, Global.Instance?.GameE ?? throw new InvalidOperationException("The token spawner needs the service hub."))
    {
    }

    public TokenSpawnManager(float percentSpawnPurpleToken, float percentSpawnYellowToken, GameEvents gameEvents)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        _instance.Take(this);
        _percentSpawnPurpleToken = Math.Max(0f, percentSpawnPurpleToken);
        _percentSpawnYellowToken = percentSpawnYellowToken;
        _timeCount = TIME_GET_TOKEN_CONFIG;
        _onSuccess = OnRequestTokenConfigSucess;
        _onFailed = OnRequestTokenConfigFailed;

        // Assigned, not added: a new spawner takes the answers over from the previous one.
        _gameEvents.OnRequestTokenConfigSuccess.Assign(_onSuccess);
        _gameEvents.OnRequestTokenConfigFailed.Assign(_onFailed);
    }

    /// <summary>The spawner built last; null before the first user information.</summary>
    public static TokenSpawnManager? Instance => _instance.Value;

    public float PercentSpawnPurpleToken => _percentSpawnPurpleToken;

    public float PercentSpawnYellowToken => _percentSpawnYellowToken;

    public float TimeCount => _timeCount;

    public bool CanSpawnToken() => _percentSpawnPurpleToken > MIN_PURPLE_TO_SPAWN;

    public float GetTotalSpawnToken() => _percentSpawnPurpleToken + _percentSpawnYellowToken;

    /// <summary>One draw from 1 to 100 against the two percentages, yellow first.</summary>
    public TokenType RandomToken() => TokenFor(GameRandom.Range(1, PERCENT + 1));

    /// <summary>The reward for a draw; compared as floats, so fractional percentages are thresholds too.</summary>
    public TokenType TokenFor(int draw)
    {
        float r = draw;
        if (r <= _percentSpawnYellowToken)
        {
            return TokenType.YELLOW;
        }

        return r <= _percentSpawnYellowToken + _percentSpawnPurpleToken ? TokenType.PURPLE : TokenType.NONE;
    }

    /// <summary>Refresh timer step for an owner to call once a frame; a guest has no server configuration to refresh.</summary>
    public void OnUpdate()
    {
        if (LoginService.IsGuestUser())
        {
            return;
        }

        if (_timeCount > 0f)
        {
            _timeCount -= Time.DeltaTime;
        }

        if (_timeCount <= 0f)
        {
            _timeCount = TIME_GET_TOKEN_CONFIG;
            _gameEvents.RequestTokenConfig.Invoke();
        }
    }

    /// <summary>The server's values as they come; only the constructor keeps a negative FLR chance out.</summary>
    public void OnRequestTokenConfigSucess(TokenSpawnConfig spawnConfig)
    {
        ArgumentNullException.ThrowIfNull(spawnConfig);
        _percentSpawnPurpleToken = spawnConfig.percent_appear_purple_token;
        _percentSpawnYellowToken = spawnConfig.percent_appear_yellow_token;
        Debug.Log(_percentSpawnPurpleToken.ToString(CultureInfo.InvariantCulture) + "-" + _percentSpawnYellowToken.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Token rewards stay off until a later answer succeeds.</summary>
    public void OnRequestTokenConfigFailed(string error)
    {
        Debug.Log("Can't fetch data");
        _percentSpawnPurpleToken = 0f;
    }

    /// <summary>Lets go of the hub's answers if they are still this spawner's, and of <see cref="Instance"/> if it is this one.</summary>
    public void Dispose()
    {
        _gameEvents.OnRequestTokenConfigSuccess.Remove(_onSuccess);
        _gameEvents.OnRequestTokenConfigFailed.Remove(_onFailed);

        _instance.Release(this);
    }
}
