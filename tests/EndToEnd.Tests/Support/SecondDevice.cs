using System;
using System.Net.Http;
using System.Text;
using Engine.Serialization;
using Game.Backend;
using Game.Core.Records;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Another device of the same player: it logs in to the server directly and opens a game session, which ends the
/// session of every game of that account that was open before.
/// </summary>
internal static class SecondDevice
{
    private const string DEVELOPMENT_KEY = "KestrelRunDevEnvelopeKey-2026-01";

    /// <summary>Logs in with the e-mail and password and opens a game session; throws unless the server took both.</summary>
    public static void OpenSession(string serverUrl, string email, string password, string gameVersion)
    {
        using var http = new HttpClient { BaseAddress = new Uri(serverUrl), Timeout = TimeSpan.FromSeconds(30) };
        var profile = new ProfileData { ProfileType = LoginServiceType.EMAIL, Email = email, Password = password };
        string login = Post(http, APIConstant.API_REQUEST_TOKEN_LOGIN_ACCOUNT, APIConstant.EVENT_NAME_GET_ACCESS_TOKEN_EMAIL, "", JsonUtility.ToJson(profile), null);
        string token = JsonUtility.FromJson<RequestTokenData>(login).data.access_token;
        Post(http, APIConstant.API_GAME_URL, APIConstant.EVENT_NAME_GET_USER_MOBILE_INFOR, "-1", JsonUtility.ToJson(new GameVersionData { GameVersion = gameVersion }), token);
    }

    private static string Post(HttpClient http, string path, string eventName, string sessionId, string payload, string? token)
    {
        var inner = new RequestData
        {
            GameSessionId = sessionId,
            EventName = eventName,
            EventTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Data = Encoding.UTF8.GetBytes(payload),
        };
        string envelope = CryptUtil.Encrypt(JsonUtility.ToJson(inner), DEVELOPMENT_KEY);
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonUtility.ToJson(new FinalData { Data = Encoding.ASCII.GetBytes(envelope) }), Encoding.UTF8, "application/json"),
        };
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
        }

        using HttpResponseMessage answer = http.Send(request);
        string text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return (int)answer.StatusCode == APIConstant.REQUEST_CODE_SUCCESS ? text : throw new InvalidOperationException($"{eventName} answered {(int)answer.StatusCode}: {text}");
    }
}
