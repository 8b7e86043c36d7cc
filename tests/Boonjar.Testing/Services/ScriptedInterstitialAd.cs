using Boonjar.Platform.Services.Ads;

namespace Boonjar.Testing;

/// <summary>A loaded interstitial of <see cref="ScriptedPrimaryAds"/>: shows only count.</summary>
public sealed class ScriptedInterstitialAd : IInterstitialAd
{
    private readonly ResponseInfo _response;

    internal ScriptedInterstitialAd(string adUnitId, ResponseInfo response)
    {
        AdUnitId = adUnitId;
        _response = response;
    }

    public string AdUnitId { get; }
    /// <summary>What <see cref="CanShowAd"/> answers while it is neither shown nor destroyed.</summary>
    public bool Ready { get; set; } = true;
    public int Shows { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>When set, the response information is missing.</summary>
    public bool WithoutResponse { get; set; }

    public bool CanShowAd() => Ready && Shows == 0 && !IsDestroyed;

    public void Show() => Shows++;

    public void Destroy() => IsDestroyed = true;

    public ResponseInfo GetResponseInfo() => WithoutResponse ? null : _response;
}
