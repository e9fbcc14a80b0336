using System;
using System.Globalization;

namespace Game.Core;

/// <summary>Small shared helpers for prices, rewards and score display.</summary>
public static class Utility
{
    /// <summary>The smallest multiple of 5 that is not below <paramref name="number"/>: token prices and rewards are always round.</summary>
    public static int RoundUpToEvenNumber(float number)
    {
        return (int)MathF.Ceiling(number / 5f) * 5;
    }

    /// <summary>The score with digit groups and no decimals, in the current culture.</summary>
    public static string ChangeThousandsSeparator(int myScore)
    {
        return string.Format(CultureInfo.CurrentCulture, "{0:n0}", myScore);
    }

    /// <summary>
    /// The dollar price out of a price service answer such as {"flare-token":{"usd":0.0123}}, read without a
    /// JSON parser: the third piece between colons, with closing braces blanked. 0 when it is not there.
    /// </summary>
    public static float DeserializedPriceData(string responseData)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        string[] pieces = responseData.Split(':');
        if (pieces.Length < 3)
        {
            return 0f;
        }

        string number = pieces[2].Replace('}', ' ');
        return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float price) ? price : 0f;
    }
}
