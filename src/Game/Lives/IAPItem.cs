using System.Globalization;
using Engine.Objects;
using Engine.UI;

namespace Game.Lives;

/// <summary>
/// One supporter entry of the shop: the badge a subscriber sees, or the offer to become one. Nothing is sold in the
/// game itself; the subscription is bought on the platform's web page.
/// </summary>
public sealed class IAPItem : Behaviour
{
    public const string PRICE_FORMAT = "<size=22>USD</size> {0}";
    public const string SUBSCRIBED_TEXT = "Quillmoor Paid Supporter";

    public const int STATUS_AVAILABLE = 0;
    public const int STATUS_UNAVAILABLE = 1;
    public const int STATUS_SUBSCRIBED = 2;

    public int ID;
    public string SKU = "";
    public string price = "";
    public IAPPackageType packageType;
    public CanvasGroup? canvasGroup;
    public Text? titleTxt;
    public Text? priceTxt;

    public void SetIAP(int id, string sku, string title, string itemPrice, IAPPackageType pkgType)
    {
        ID = id;
        SKU = sku;
        price = itemPrice;
        packageType = pkgType;
        if (titleTxt is not null)
        {
            titleTxt.Content = title;
        }

        ShowPrice();
    }

    /// <summary>Shows the entry as subscribed, unavailable or available; any other status leaves it as it is.</summary>
    public void UpdateStt(int stt, int daysRemain)
    {
        _ = daysRemain;
        switch (stt)
        {
            case STATUS_SUBSCRIBED:
                SetGroup(1f, false);
                if (priceTxt is not null)
                {
                    priceTxt.Content = SUBSCRIBED_TEXT;
                }

                break;
            case STATUS_UNAVAILABLE:
                SetGroup(0.5f, false);
                ShowPrice();
                break;
            case STATUS_AVAILABLE:
                SetGroup(1f, true);
                ShowPrice();
                break;
        }
    }

    /// <summary>Buying happens on the platform's page, which the shop opens; the entry itself sells nothing.</summary>
    public void Click_Buy()
    {
    }

    private void SetGroup(float alpha, bool interactable)
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = alpha;
            canvasGroup.Interactable = interactable;
        }
    }

    private void ShowPrice()
    {
        if (priceTxt is not null)
        {
            priceTxt.Content = string.Format(CultureInfo.InvariantCulture, PRICE_FORMAT, price);
        }
    }
}
