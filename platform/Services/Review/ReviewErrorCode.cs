namespace Boonjar.Platform.Services.Review;

/// <summary>How a step of the store's review flow ended; the name is what the game logs.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    StoreNotFound = 3,
}
