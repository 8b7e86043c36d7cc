namespace Boonjar.Platform.Services;

/// <summary>The names, in the settings of the build, of what the phone services and their stand-ins read.</summary>
public static class ServiceSettings
{
    public const string LeaderboardScore = "leaderboard_score";
    public const string LeaderboardWatermelon = "leaderboard_watermelon";
    public const string LeaderboardPineapple = "leaderboard_pineapple";
    public const string LeaderboardMelon = "leaderboard_melon";
    public const string PrivacyPolicyUrl = "privacy_policy_url";
    /// <summary>The primary ad network's ad unit of the banner.</summary>
    public const string PrimaryAdUnitBanner = "primary_ad_unit_banner";
    /// <summary>The primary ad network's ad unit of the interstitial.</summary>
    public const string PrimaryAdUnitInterstitial = "primary_ad_unit_interstitial";
    /// <summary>The fallback ad network's game identifier, decimal digits.</summary>
    public const string FallbackAdsGameId = "fallback_ads_game_id";
    /// <summary>The address of the game's page in the store, sent with a share.</summary>
    public const string StorePageUrl = "store_page_url";
    /// <summary>The font file the stand-ins' overlays write in, beside the game.</summary>
    public const string ServicesFont = "services_font";

    // Switches of the desktop stand-ins, for players who want to watch the failure paths.
    public const string GameServicesSignInFails = "game_services_sign_in_fails";
    public const string PrimaryAdsFail = "primary_ads_fail";
    public const string FallbackAdsFail = "fallback_ads_fail";
    public const string FallbackAdsInitializationFails = "fallback_ads_initialization_fails";
    /// <summary>Names the review error code the review flow ends with ("NoError" or empty for none).</summary>
    public const string StoreReviewError = "store_review_error";
}
