namespace Boonjar.Platform.Services.Ads;

/// <summary>The primary SDK's state once it has started.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(bool ready, string description)
    {
        Ready = ready;
        Description = description ?? "";
    }

    public bool Ready { get; }
    public string Description { get; }

    public override string ToString() => Description;
}
