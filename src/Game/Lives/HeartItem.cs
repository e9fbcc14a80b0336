using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.Lives;

/// <summary>One slot of the inventory's hearts: a tap moves its stored heart into play while there is room.</summary>
public sealed class HeartItem : Behaviour
{
    public Image? imgHeart;

    public bool open;

    public int index;

    /// <summary>The inventory panel fills each slot: its number and whether it holds a heart.</summary>
    public void Setup(int index, bool open)
    {
        this.index = index;
        this.open = open;
        imgHeart?.GameObject.SetActive(open);
    }

    /// <summary>The slot's tap.</summary>
    public void Using()
    {
        Global hub = Global.Instance!;
        if (hub.GameD.Heart >= Constants.MaxHeart)
        {
            return;
        }

        hub.GameE.PlayButtonSFX.Invoke();
        if (!open)
        {
            return;
        }

        open = false;
        imgHeart?.GameObject.SetActive(false);
        hub.LivesSys.TransferHeartFromInventory();
    }
}
