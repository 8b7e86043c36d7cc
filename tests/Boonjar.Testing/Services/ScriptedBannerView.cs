using Boonjar.Platform.Services.Ads;

namespace Boonjar.Testing;

/// <summary>A banner view of <see cref="ScriptedPrimaryAds"/>: counts its loads and its handlers, and answers when told.</summary>
public sealed class ScriptedBannerView : IBannerView
{
    private readonly ScriptedPrimaryAds _network;
    private Action _loaded;
    private Action<LoadAdError> _failed;

    internal ScriptedBannerView(ScriptedPrimaryAds network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public int Loads { get; private set; }
    /// <summary>Loads not answered yet.</summary>
    public int PendingLoads { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Whether an ad has loaded into it (and so is on the screen).</summary>
    public bool IsShowing { get; private set; }

    public int LoadedHandlers => _loaded?.GetInvocationList().Length ?? 0;
    public int FailedHandlers => _failed?.GetInvocationList().Length ?? 0;

    public event Action OnBannerAdLoaded { add => _loaded += value; remove => _loaded -= value; }
    public event Action<LoadAdError> OnBannerAdLoadFailed { add => _failed += value; remove => _failed -= value; }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        Loads++;
        PendingLoads++;
        if (_network.Banners == ScriptedOutcome.Succeed) Succeed();
        else if (_network.Banners == ScriptedOutcome.Fail) Fail();
    }

    /// <summary>Answers the oldest pending load with an ad.</summary>
    public void Succeed() => Answer(() =>
    {
        IsShowing = true;
        _loaded?.Invoke();
    });

    /// <summary>Answers the oldest pending load with an error (none at all when <paramref name="withoutError"/>).</summary>
    public void Fail(string message = "scripted failure", bool withoutError = false)
    {
        var error = withoutError ? null : new LoadAdError(LoadAdError.NoFill, message, "scripted");
        Answer(() => _failed?.Invoke(error));
    }

    private void Answer(Action answer)
    {
        if (PendingLoads == 0) throw new InvalidOperationException("No banner load is waiting for an answer.");
        PendingLoads--;
        _network.Deliver(() =>
        {
            if (!IsDestroyed) answer();
        });
    }

    public void Destroy()
    {
        IsDestroyed = true;
        IsShowing = false;
    }

    public float GetHeightInPixels() => IsShowing ? Size.Height : 0f;

    public float GetWidthInPixels() => IsShowing ? Size.Width : 0f;
}
