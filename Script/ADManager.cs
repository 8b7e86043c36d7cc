using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>Banner and interstitial ads, with a one-way switch to the fallback network.</summary>
public class ADManager : GameBehaviour
{
    public void Setup()
    {
        // Filled in with the ads.
    }

    public void ShowInterstitial_Main()
    {
        // Filled in with the ads.
    }
}
