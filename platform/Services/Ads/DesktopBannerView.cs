namespace Boonjar.Platform.Services.Ads;

/// <summary>A banner view of the desktop primary network: once a load succeeds, a placeholder banner shows at its position.</summary>
public sealed class DesktopBannerView : IBannerView
{
    private readonly DesktopPrimaryAds _network;
    private readonly Action _answer;
    private BannerOverlay _shown;

    internal DesktopBannerView(DesktopPrimaryAds network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        _answer = Answer;
    }

    public event Action OnBannerAdLoaded;
    public event Action<LoadAdError> OnBannerAdLoadFailed;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Whether a banner is on the screen.</summary>
    public bool IsShowing => _shown is { IsOpen: true };

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        _network.MainThread.Post(_answer, DesktopPrimaryAds.LoadSeconds);
    }

    private void Answer()
    {
        if (IsDestroyed) return;
        var error = _network.LoadErrorFor(AdUnitId);
        if (error != null)
        {
            // A banner already shown stays until its view goes, as on the phone.
            OnBannerAdLoadFailed?.Invoke(error);
            return;
        }
        if (!IsShowing)
        {
            _shown = new BannerOverlay(DesktopPrimaryAds.AnchorOf(Position), DesktopPrimaryAds.NetworkName);
            _network.Overlays.Show(_shown);
        }
        OnBannerAdLoaded?.Invoke();
    }

    public void Destroy()
    {
        IsDestroyed = true;
        _shown?.Close();
        _shown = null;
    }

    public float GetHeightInPixels() => IsShowing ? _shown.Bounds.Height : 0f;

    public float GetWidthInPixels() => IsShowing ? _shown.Bounds.Width : 0f;
}
