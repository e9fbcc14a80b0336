using System;
using Engine.Serialization;
using Engine.Storage;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;

namespace Game.Run;

/// <summary>
/// A step of a challenge counter. Guests keep their counters in the preference store, never below zero; a
/// logged-in player's step goes to the hub, whose backend client records it on the server.
/// </summary>
public static class ChallengeProgress
{
    public static void Add(string guestKey, ChallengeType type, int amount)
    {
        if (LoginService.IsGuestUser())
        {
            PlayerPrefs.SetInt(guestKey, Math.Max(0, PlayerPrefs.GetInt(guestKey, 0) + amount));
            return;
        }

        var challenge = new ChallengeData { Type = type, Data = amount };
        GameEvents? events = Global.HasInstance ? Global.Instance!.GameE : null;
        events?.RequestUpdateChallengeData.Invoke(JsonUtility.ToJson(challenge), false);
    }
}
