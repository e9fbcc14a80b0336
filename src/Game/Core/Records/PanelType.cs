namespace Game.Core.Records;

/// <summary>The kinds of panel that can be opened through the event hub; each panel's kind is a setting of its scene object.</summary>
public enum PanelType
{
    NONE = 0,
    COIN_DETAIL = 1,
    LOGIN = 2,
    UPDATE = 3,
    ADD_MORE_LIFE = 4,
    INVITATION = 5,
    LIFE_SHOP = 6,
    RATING = 7,
    INVENTORY = 8,
    SPIN = 9,
    EVENT_TIMEOUT = 10,
    CONTINUE = 11,
    NO_MORE_HEART = 12,
}
