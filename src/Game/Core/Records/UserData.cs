namespace Game.Core.Records;

/// <summary>
/// The account values of the session, made from the user information at every start and never written to
/// the file. Token and heart changes are summed into differences, because the upload sends changes, not
/// balances.
/// </summary>
public sealed class UserData
{
    /// <summary>Uploaded with the next send, then reset.</summary>
    public bool IsJobActive;

    /// <summary>Uploaded with the next send, then reset.</summary>
    public int LevelGetToken;

    /// <summary>The backend's challenge count of coins collected.</summary>
    public int CoinCollected;

    /// <summary>The backend's challenge count of rooster jumps.</summary>
    public int ChickenJump;

    /// <summary>Set when the player owns the NFT that ends the challenge.</summary>
    public bool HadNftSpaceShip;

    private byte[] _userID;
    private int _token;
    private int _heart;
    private byte[] _memo = [];
    private int _difToken;
    private int _difHeart;
    private int _supporterLevel;
    private readonly float _orrinMultiplier;
    private byte[] _tierExpired = [];

    public UserData(string? userID, int token, int heart, int supporterLevel, string? tierExpired, float multiplier)
    {
        _userID = BitShifting.ShiftString(userID);
        _token = BitShifting.ShiftInt(token);
        _heart = BitShifting.ShiftInt(heart);
        _supporterLevel = BitShifting.ShiftInt(supporterLevel);
        _orrinMultiplier = multiplier;
        if (!string.IsNullOrEmpty(tierExpired))
        {
            _tierExpired = BitShifting.ShiftString(tierExpired);
        }
    }

    public string UserID
    {
        get => BitShifting.UnShiftString(_userID);
        set => _userID = BitShifting.ShiftString(value);
    }

    /// <summary>The FLR balance; setting it adds the change to <see cref="DifToken"/>.</summary>
    public int Token
    {
        get => BitShifting.UnShiftInt(_token);
        set
        {
            DifToken += value - Token;
            _token = BitShifting.ShiftInt(value);
        }
    }

    public int Heart
    {
        get => BitShifting.UnShiftInt(_heart);
        set => _heart = BitShifting.ShiftInt(value);
    }

    /// <summary>Reason of the last token change, one of the <see cref="Game.Backend.APIConstant"/> memo texts.</summary>
    public string Memo
    {
        get => BitShifting.UnShiftString(_memo);
        set
        {
            if (!BitShifting.IsShiftOf(_memo, value))
            {
                _memo = BitShifting.ShiftString(value);
            }
        }
    }

    /// <summary>Token change not yet uploaded.</summary>
    public int DifToken
    {
        get => BitShifting.UnShiftInt(_difToken);
        set => _difToken = BitShifting.ShiftInt(value);
    }

    /// <summary>Heart change not yet uploaded.</summary>
    public int DifHeart
    {
        get => BitShifting.UnShiftInt(_difHeart);
        set => _difHeart = BitShifting.ShiftInt(value);
    }

    /// <summary>The platform supporter tier, one of the <see cref="Game.Backend.APIConstant"/> tiers.</summary>
    public int SupporterLevel => BitShifting.UnShiftInt(_supporterLevel);

    public float OrrinMultiplier => _orrinMultiplier;

    /// <summary>Tier expiry as the backend's text; empty when not set.</summary>
    public string TierExpired => BitShifting.UnShiftString(_tierExpired);

    /// <summary>Replaces the tier; an empty expiry keeps the one known.</summary>
    public void UpdateTier(int supporterLevel, string? tierExpired)
    {
        _supporterLevel = BitShifting.ShiftInt(supporterLevel);
        if (!string.IsNullOrEmpty(tierExpired))
        {
            _tierExpired = BitShifting.ShiftString(tierExpired);
        }
    }
}
