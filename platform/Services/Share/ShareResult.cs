namespace Boonjar.Platform.Services.Share;

/// <summary>What the share sheet reports back: the name is what the game logs.</summary>
public enum ShareResult
{
    Undetermined,
    Shared,
    NotShared,
}
