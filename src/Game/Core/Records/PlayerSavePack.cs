using System;
using Engine.Hosting;

namespace Game.Core.Records;

/// <summary>
/// The player's saved progress as one tree: a guest's save file, and the bytes a logged-in player's upload
/// carries. The field order is the key order of the JSON, which both compare as text.
/// </summary>
[Serializable]
public sealed class PlayerSavePack
{
    public const int VERSION = 1;

    private static readonly ContextLocal<int> _savedVersion = new(0);

    public QuillmoorSaveData QuillmoorData = new();
    public GameSaveData SaveData = new();
    public BattlePassSaveData BattlePassSavedData = new();

    public PlayerSavePack()
    {
        SAVED_VERSION = VERSION;
    }

    /// <summary>The version of the pack last made; not written to the file.</summary>
    public static int SAVED_VERSION
    {
        get => _savedVersion.Value;
        set => _savedVersion.Value = value;
    }
}
