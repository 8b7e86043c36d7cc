namespace Boonjar.Platform.Services.GameServices;

/// <summary>One of the game's leaderboards as the services know it: its identifier and the title their screen shows.</summary>
public sealed class LeaderboardBoard
{
    public LeaderboardBoard(string id, string title)
    {
        Id = id ?? "";
        Title = title ?? "";
    }

    public string Id { get; }
    public string Title { get; }

    /// <summary>The game's four boards, best score first, with their identifiers from the settings of the build.</summary>
    public static IReadOnlyList<LeaderboardBoard> FromSettings(BuildSettings settings) => new[]
    {
        new LeaderboardBoard(settings.Get(ServiceSettings.LeaderboardScore), "Best score"),
        new LeaderboardBoard(settings.Get(ServiceSettings.LeaderboardWatermelon), "Watermelon merges"),
        new LeaderboardBoard(settings.Get(ServiceSettings.LeaderboardPineapple), "Pineapple merges"),
        new LeaderboardBoard(settings.Get(ServiceSettings.LeaderboardMelon), "Melon merges"),
    };
}
