namespace Boonjar.Platform.Services.Ads;

/// <summary>A banner view of the primary network: it displays every ad loaded into it at its position.</summary>
public interface IBannerView
{
    /// <summary>An ad has loaded into the view.</summary>
    event Action OnBannerAdLoaded;

    /// <summary>Loading an ad into the view failed.</summary>
    event Action<LoadAdError> OnBannerAdLoadFailed;

    void LoadAd(AdRequest request);

    /// <summary>Removes the view and its ad; a load still under way then reports nothing.</summary>
    void Destroy();

    /// <summary>The space the shown banner takes on the screen now (0 while nothing is shown).</summary>
    float GetHeightInPixels();

    float GetWidthInPixels();
}
