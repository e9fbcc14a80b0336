using System;
using System.Globalization;
using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.Competition;

/// <summary>One row of the ranking: the place (or a medal for the first three), the player's name and the score.</summary>
public sealed class RankingList : Behaviour
{
    public const string NO_VALUE = "-";

    /// <summary>The medals of places 1, 2 and 3, in that order.</summary>
    public Image[] medal = Array.Empty<Image>();

    public Text? textRank;

    public Text? textName;

    public Text? textScore;

    /// <summary>
    /// Fills the row and shows it. A medal only goes to a place that scored: a first place with nothing on the board
    /// is no winner. The name is a player's own text, so it is always drawn as typed: read as markup, a name holding
    /// size or colour tags would reshape every board it appears on.
    /// </summary>
    public void SetList(int rank, string name, int score)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (Image image in medal)
        {
            image.GameObject.SetActive(false);
        }

        bool medalled = score >= 1 && rank >= 1 && rank <= 3;
        if (medalled)
        {
            textRank?.GameObject.SetActive(false);
            medal[rank - 1].GameObject.SetActive(true);
        }
        else if (textRank is not null)
        {
            textRank.GameObject.SetActive(true);
            textRank.Content = rank == 0 || score == 0 ? NO_VALUE : rank.ToString(CultureInfo.InvariantCulture);
        }

        if (textName is not null)
        {
            textName.RichText = false;
            textName.Content = name;
        }

        if (textScore is not null)
        {
            textScore.Content = score == 0 ? NO_VALUE : Utility.ChangeThousandsSeparator(score);
        }

        GameObject.SetActive(true);
    }
}
