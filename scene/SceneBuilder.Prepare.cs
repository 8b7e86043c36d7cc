using Boonjar.Game;
using Boonjar.Platform;

namespace Boonjar.Scene;

public static partial class SceneBuilder
{
    /// <summary>The font of every language but Japanese and Chinese, and so of a first start in most.</summary>
    private const string FirstFont = "NormalFont";

    /// <summary>
    /// Reads and checks the scene's files beside the executable, for a host to build once its engine
    /// exists. It touches nothing but those files, so a host can run it while its window opens.
    /// </summary>
    public static PreparedScene Prepare()
    {
        var (data, assets) = SceneFiles.Load(AppContext.BaseDirectory);
        return new PreparedScene(engine => Build(engine, data, assets), FirstPictures(data, assets), new[] { assets.Font(FirstFont) });
    }

    /// <summary>
    /// The pictures the field and the main screen show from the first frame: backdrop, box, lines,
    /// the chart of kinds, score plate, next-fruit panel, buttons, and the faces the first fruits can
    /// have (kinds Cherry to Orange: waiting, winking in the preview, normal once dropped).
    /// </summary>
    public static IReadOnlyList<Sprite> FirstPictures(SceneData data, AssetLibrary assets)
    {
        var names = new List<string>
        {
            "bg", "box_back", "box_wall", "box_floor", "deadline", "aimline",
            "score_plate", "panel_next", "btn_settings", "btn_ranking", "btn_dev",
        };
        for (int kind = 0; kind < data.fruits.Count; kind++)
        {
            string fruit = data.fruits[kind].sprite;
            names.Add($"fruit_{fruit}_chart");
            if (kind > (int)Fruit.FruitType.Orange) continue;
            names.Add($"fruit_{fruit}_start");
            names.Add($"fruit_{fruit}_wink");
            names.Add($"fruit_{fruit}_normal");
        }
        return names.Select(assets.Sprite).ToList();
    }
}
