using System.Text.Json;
using System.Text.Json.Serialization;

namespace Boonjar.Scene;

/// <summary>
/// How the scene's data files are read, made when the game is compiled instead of found by reflection
/// at every start (and so a trimmed, natively compiled build reads them too). Hand-edited files may
/// carry comments, trailing commas and numbers in quotes.
/// </summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(SceneData))]
[JsonSerializable(typeof(SpriteManifest))]
internal sealed partial class SceneJson : JsonSerializerContext
{
}
