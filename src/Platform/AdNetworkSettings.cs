using System;

namespace Platform;

/// <summary>How the desktop ad network behaves: whether loads fill, how long a load takes, how long a full-window ad plays.</summary>
public sealed record AdNetworkSettings
{
    public const string FILL_VARIABLE = "KESTREL_ADS_FILL";
    public const string AD_SECONDS_VARIABLE = "KESTREL_ADS_SECONDS";

    public const float DEFAULT_LOAD_SECONDS = 1f;
    public const float DEFAULT_AD_SECONDS = 5f;

    public static readonly AdNetworkSettings Default = new();

    public AdFill Fill { get; init; } = AdFill.Fill;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadSeconds { get; init; } = DEFAULT_LOAD_SECONDS;

    /// <summary>Real seconds a full-window ad plays before it ends by itself; a rewarded video pays at the end.</summary>
    public float AdSeconds { get; init; } = DEFAULT_AD_SECONDS;

    /// <summary>Checks the values a setting may hold; the ad network refuses others.</summary>
    public AdNetworkSettings Validated()
    {
        if (!(LoadSeconds >= 0f) || float.IsInfinity(LoadSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(LoadSeconds), LoadSeconds, "A load takes zero or more seconds.");
        }

        if (!(AdSeconds > 0f) || float.IsInfinity(AdSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(AdSeconds), AdSeconds, "An ad plays for more than zero seconds.");
        }

        return this;
    }

    /// <summary>Reads "fill" or "fail", in any case; null for any other text.</summary>
    public static AdFill? ParseFill(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "fill" => AdFill.Fill,
        "fail" => AdFill.Fail,
        _ => null,
    };
}
