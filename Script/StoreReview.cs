using System.Collections;
using Boonjar.Platform;
using Boonjar.Platform.Services.Review;

namespace Boonjar.Game;

/// <summary>
/// Asks the store for its in-app review, at most once per installation. Not part of the scene: it
/// makes its own object for the flow and destroys it when the flow ends.
/// </summary>
public class StoreReview : GameBehaviour
{
    private const string PreferenceKey = "StoreReview";

    // One run's state. A run is one engine, and an engine lives on one thread, so the state is kept
    // per thread and forgotten as soon as another engine asks: a relaunch, or a second engine on
    // another thread, starts afresh and reads the preference once more, as a new launch would.
    [ThreadStatic] private static Engine _run;
    [ThreadStatic] private static StoreReview _instance;
    [ThreadStatic] private static bool? _isAlreadyReview;

    // Holds nothing of a run, so one is enough for every flow.
    private static Action _onFinished;

    private static void ForgetOtherRuns()
    {
        var current = Engine.Current;
        if (ReferenceEquals(_run, current)) return;
        _run = current;
        _instance = null;
        _isAlreadyReview = null;
    }

    private static StoreReview Instance
    {
        get
        {
            ForgetOtherRuns();
            if (!_instance)
                _instance = new GameObject("Store Review").AddComponent<StoreReview>();
            return _instance;
        }
    }

    private static bool IsAlreadyReview
    {
        get
        {
            ForgetOtherRuns();
            _isAlreadyReview ??= Engine.Current.Preferences.GetInt(PreferenceKey, 0) == 1;
            return _isAlreadyReview.Value;
        }
        set
        {
            ForgetOtherRuns();
            if (_isAlreadyReview == value) return;
            _isAlreadyReview = value;
            var preferences = Engine.Current.Preferences;
            preferences.SetInt(PreferenceKey, value ? 1 : 0);
            preferences.Save();
        }
    }

    public static void Open()
    {
        if (IsAlreadyReview)
        {
            Engine.Current.Log.Info("이미 리뷰 평점 요청을 한 적이 있습니다.");
            return;
        }
        // Stored before the store is asked: a flow that fails or is cut short still counts as the one request.
        IsAlreadyReview = true;
        RequestGooglePlayStoreReview();
    }

    private static void RequestGooglePlayStoreReview()
    {
        var host = Instance;
        _onFinished ??= () => GameObject.Destroy(Instance.gameObject);
        host.StartCoroutine(RequestGooglePlayStoreReviewCoroutine(_onFinished));
    }

    // An iterator: it starts only when run, and refuses a reset with NotSupportedException.
    private static IEnumerator RequestGooglePlayStoreReviewCoroutine(Action onFinished)
    {
        var engine = Engine.Current;
        var reviewManager = engine.Services.StoreReview.CreateReviewManager();
        var requestFlowOperation = reviewManager.RequestReviewFlow();
        yield return requestFlowOperation;

        if (requestFlowOperation.Error != ReviewErrorCode.NoError)
        {
            engine.Log.Error("requestFlowOperation" + requestFlowOperation.Error);
        }
        else
        {
            var reviewInfo = requestFlowOperation.GetResult();
            var launchFlowOperation = reviewManager.LaunchReviewFlow(reviewInfo);
            yield return launchFlowOperation;

            if (launchFlowOperation.Error != ReviewErrorCode.NoError)
                engine.Log.Error("launchFlowOperation: " + launchFlowOperation.Error);
            else
                engine.Log.Info("Open Review Popup");
        }

        if (onFinished != null)
        {
            onFinished();
            onFinished = null;
        }
    }
}
