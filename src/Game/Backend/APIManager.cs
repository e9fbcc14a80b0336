using System;
using Engine;
using Engine.Serialization;
using Game.Core;

namespace Game.Backend;

/// <summary>
/// The backend client. It holds the player's access token and game session and answers the event hub's
/// requests to the platform backend; the operations themselves join as the backend lands.
/// </summary>
public sealed class APIManager : IDisposable
{
    private const string RUNTIME_CONFIG_RESOURCE = "runtime-config";

    private readonly Behaviour _host;
    private readonly GameEvents _gameEvents;
    private readonly GameData _gameData;
    private AuthencationData _authData = new();

    /// <summary>The game's version, read once from the shipped runtime configuration.</summary>
    public string gameVersion;

    public APIManager(Behaviour host, GameEvents gameEvents, GameData gameData)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        _gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        gameVersion = GetGameVersion();
        _gameEvents.SetAuthenticationData += SetAuthenticationData;
        _gameEvents.GetAuthToken += GetAuthenticationToken;
    }

    internal Behaviour Host => _host;

    internal GameData Data => _gameData;

    /// <summary>The version in the "runtime-config" resource; empty when it is missing or unreadable.</summary>
    public static string GetGameVersion()
    {
        TextAsset? config = Resources.Load<TextAsset>(RUNTIME_CONFIG_RESOURCE);
        if (config is null)
        {
            return "";
        }

        try
        {
            return JsonUtility.FromJson<RuntimeConfig>(config.Text).game_version ?? "";
        }
        catch (JsonFormatException e)
        {
            Debug.LogError("The runtime configuration cannot be read: " + e.Message);
            return "";
        }
    }

    /// <summary>Takes the player's access token; the session id stays "-1" until the user information brings the real one.</summary>
    public void SetAuthenticationData(string accessToken)
    {
        _authData = new AuthencationData { AuthToken = accessToken ?? "", GameSessionId = "-1" };
        _gameEvents.OnRequestAuthencationDataSuccess?.Invoke();
    }

    public string GetAuthenticationToken() => _authData.AuthToken;

    public void Dispose()
    {
        _gameEvents.SetAuthenticationData -= SetAuthenticationData;
        _gameEvents.GetAuthToken -= GetAuthenticationToken;
    }
}
