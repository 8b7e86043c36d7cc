namespace Boonjar.Platform.Services.Ads;

/// <summary>What the primary network says about the ad it served. Its text form is what the game logs.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adapter)
    {
        ResponseId = responseId ?? "";
        Adapter = adapter ?? "";
    }

    public string ResponseId { get; }
    public string Adapter { get; }

    public override string ToString() => $"Response ID: {ResponseId}, Adapter: {Adapter}";
}
