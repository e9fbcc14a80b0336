using System;

namespace Game.Ads;

/// <summary>The bottom banner. Made anew after a supporter's removal, it makes the banner again, so that the banner can come back.</summary>
public sealed class BannerAdModule : IDisposable
{
    private readonly AdsService _adsService;

    public BannerAdModule(AdsService adsService)
    {
        _adsService = adsService ?? throw new ArgumentNullException(nameof(adsService));
        _adsService.CreateBanner();
    }

    public void Show() => _adsService.ShowBanner();

    public void Hide() => _adsService.HideBanner();

    /// <summary>Destroys the banner.</summary>
    public void Dispose() => _adsService.DestroyBanner();
}
