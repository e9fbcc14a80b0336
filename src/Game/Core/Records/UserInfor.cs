using System;

namespace Game.Core.Records;

/// <summary>
/// The progress upload, and the backend's plain answer to it. The amounts are changes since the previous
/// upload, not balances, so a resent request never counts twice.
/// </summary>
[Serializable]
public sealed class UserInfor
{
    public string UserID = "";
    public int Token;
    public int YellowToken;
    public int Heart;

    /// <summary>The save pack's JSON as ASCII bytes.</summary>
    public byte[] GameSave = [];
    public string Memo = "";
    public int Level;
    public int SupporterLevel;
    public string TierExpired = "";
    public bool IsJobActive;
    public int SessionScore;

    public UserInfor()
    {
    }

    public UserInfor(string userID, int token, int yellowToken, int heart, byte[] gameSave)
    {
        UserID = userID;
        Token = token;
        YellowToken = yellowToken;
        Heart = heart;
        GameSave = gameSave;
    }
}
