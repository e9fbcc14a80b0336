using System.Collections.Generic;
using System.Globalization;
using Engine.Objects;
using Game.Core;
using Game.UI;

namespace Game.Lives;

/// <summary>
/// The hearts kept for later: a fixed grid of slots, each holding a heart or empty, and a tap on a full one moves its
/// heart into play. The slots are made at the first opening and only refilled at every later one.
/// </summary>
public sealed class PanelInventory : BasePanel
{
    /// <summary>The slot template, cloned once per slot.</summary>
    public HeartItem? heartItemPrefab;

    /// <summary>Where the slots go.</summary>
    public Transform? inventoryContent;

    public int inventorySlot = 40;

    private readonly List<HeartItem> _heartItems = new();
    private GameData? _gameData;
    private bool _hasInit;

    /// <summary>The slots made so far, in order.</summary>
    public IReadOnlyList<HeartItem> HeartItems => _heartItems;

    public override void Init()
    {
        base.Init();
        _gameData = Global.Instance?.GameD;
    }

    /// <summary>Makes the slots, the first time only.</summary>
    public void SetData()
    {
        if (_hasInit || heartItemPrefab is null || inventoryContent is null)
        {
            return;
        }

        int hearts = InventoryHeart;
        for (int i = 0; i < inventorySlot; i++)
        {
            HeartItem item = Instantiate(heartItemPrefab, inventoryContent);
            item.GameObject.Name = i.ToString(CultureInfo.InvariantCulture);
            item.GameObject.SetActive(true);
            item.Setup(i, i < hearts);
            _heartItems.Add(item);
        }

        _hasInit = true;
    }

    /// <summary>Which slots hold a heart, from the inventory's count now.</summary>
    public void UpdateUI()
    {
        int hearts = InventoryHeart;
        for (int i = 0; i < _heartItems.Count; i++)
        {
            _heartItems[i].Setup(i, i < hearts);
        }
    }

    /// <summary>The panel's close button.</summary>
    public void OnCloseTap()
    {
        Global.Instance?.GameE.PlayClosePanelSFX.Invoke();
        Close();
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        SetData();
        UpdateUI();
    }

    private int InventoryHeart => _gameData?.InventoryHeart ?? 0;
}
