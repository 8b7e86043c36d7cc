namespace Boonjar.Platform.Services.Ads;

/// <summary>Why a load of the primary network failed. Its text form is what the game logs.</summary>
public sealed class LoadAdError
{
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3;

    public LoadAdError(int code, string message, string domain = "desktop")
    {
        Code = code;
        Message = message ?? "";
        Domain = domain ?? "";
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }

    public override string ToString() => $"Code: {Code}, Domain: {Domain}, Message: {Message}";
}
