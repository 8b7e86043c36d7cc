using System.Text.Json.Serialization;
using Boonjar.Platform.Services.VelmoAds;

namespace Boonjar.Scene;

/// <summary>The numbers of the scene, read from scene.json. The game reads these and never sets them.</summary>
public sealed class SceneData
{
    public PhysicsData physics { get; set; } = new();
    public CameraData camera { get; set; } = new();
    public GameData game { get; set; } = new();
    public AdManagerData adManager { get; set; } = new();
    public List<FruitData> fruits { get; set; } = new();
    public BoxData box { get; set; } = new();
    public LineData deadLine { get; set; } = new();
    public AimData aimLine { get; set; } = new();
    public AreaData dropArea { get; set; } = new();
    public EffectsData effects { get; set; } = new();
    public Dictionary<string, UiItem> ui { get; set; } = new();
    public Dictionary<string, float[]> sliders { get; set; } = new();
    public BackdropData backdrop { get; set; } = new();
    public ChartsData charts { get; set; } = new();
    public PictureData picture { get; set; } = new();
    /// <summary>The windows around the field, drawn in this order (the last on top).</summary>
    public List<WidgetNode> windows { get; set; } = new();

    public sealed class PhysicsData
    {
        public float fixedStep { get; set; } = 0.02f;
        public float gravity { get; set; } = -9.81f;
        public float fruitGravityScale { get; set; } = 1.8f;
        public int maxStepsPerFrame { get; set; } = 8;
    }

    public sealed class CameraData
    {
        public float orthographicSize { get; set; } = 8f;
        public float[] background { get; set; } = { 1, 1, 1 };
    }

    public sealed class GameData
    {
        public float CamSize { get; set; }
        public float SpawnY { get; set; }
        public float DeadY { get; set; }
        public float MergeDelayTime { get; set; }
        public float SpawnDelayTime { get; set; }
        public float DropSpeed { get; set; }
        public bool bDistanceMergeMode { get; set; }
        public List<int> FruitScore { get; set; } = new();
    }

    public sealed class FruitData
    {
        public string kind { get; set; }
        public float radius { get; set; }
        public string sprite { get; set; }
    }

    public sealed class BoxData
    {
        public float innerHalfWidth { get; set; } = 3.75f;
        public float floorTop { get; set; } = -5.4f;
        public float wallThickness { get; set; } = 1f;
        public float wallTop { get; set; } = 9f;
        public float visibleWallTop { get; set; } = 4.4f;
        public float visibleWallWidth { get; set; } = 0.3f;
        public float visibleFloorHeight { get; set; } = 0.45f;
    }

    public sealed class LineData
    {
        public float width { get; set; }
        public float height { get; set; }
        public float alpha { get; set; }
    }

    public sealed class AimData
    {
        public float width { get; set; }
        public float bottom { get; set; }
        public float top { get; set; }
        public float alpha { get; set; } = 1f;
    }

    public sealed class AreaData
    {
        public float[] center { get; set; } = { 0, 0 };
        public float[] size { get; set; } = { 40, 40 };
    }

    public sealed class EffectsData
    {
        public EffectData small { get; set; } = new();
        public EffectData mid { get; set; } = new();
        public EffectData big { get; set; } = new();
        public List<FireworkData> fireworks { get; set; } = new();
    }

    public sealed class EffectData
    {
        public int count { get; set; } = 10;
        public float[] speed { get; set; } = { 1, 2 };
        public float[] life { get; set; } = { 0.3f, 0.6f };
        public float[] size { get; set; } = { 0.3f, 0.05f };
        public string sprite { get; set; } = "fx_soft";
        public float gravity { get; set; } = -3f;
        public float[] color { get; set; } = { 1, 1, 1 };
    }

    public sealed class FireworkData
    {
        public float[] position { get; set; } = { 0, 0 };
        public float[] color { get; set; } = { 1, 1, 1 };
    }

    public sealed class UiItem
    {
        public float[] anchor { get; set; } = { 0.5f, 0.5f };
        public float[] position { get; set; } = { 0, 0 };
        public float[] size { get; set; }
        public float fontSize { get; set; }
        /// <summary>The handler a control calls, as "Component.Method".</summary>
        public string onClick { get; set; }
    }

    /// <summary>The field's backdrop: a detailed picture over a plain gradient that reaches past any window shape.</summary>
    public sealed class BackdropData
    {
        public float[] size { get; set; } = { 11, 18 };
        public float[] farSize { get; set; } = { 400, 200 };
    }

    public sealed class ChartsData
    {
        /// <summary>The row under the box on tall screens.</summary>
        public ChartData tall { get; set; } = new();
        /// <summary>The column beside the box on wide screens.</summary>
        public ChartData wide { get; set; } = new() { horizontal = false };
    }

    /// <summary>The eleven kinds side by side, smallest first, each radius = smallest + growth x kind, bodies gap apart.</summary>
    public sealed class ChartData
    {
        /// <summary>A row's bottom centre, or a column's bottom centre.</summary>
        public float[] at { get; set; } = { 0, 0 };
        public bool horizontal { get; set; } = true;
        public float smallest { get; set; } = 0.13f;
        public float growth { get; set; } = 0.017f;
        public float gap { get; set; } = 0.05f;
    }

    /// <summary>The picture camera of the game-over window and the picture it fills.</summary>
    public sealed class PictureData
    {
        public float[] position { get; set; } = { 0, 0 };
        public float orthographicSize { get; set; } = 5.6f;
        /// <summary>The off-screen target the camera draws into, in pixels.</summary>
        public int[] target { get; set; } = { 1080, 1024 };
        /// <summary>The picture's side in pixels.</summary>
        public int texture { get; set; } = 2048;
        /// <summary>The part of the picture the window shows (0..1 from its bottom-left).</summary>
        public float[] uv { get; set; } = { 0, 0, 1, 1 };
    }

    /// <summary>
    /// One widget of a window and its children. Positions and sizes are canvas units, y up.
    /// A node is a plain frame, an image (optionally a control), a text label or the field's picture.
    /// </summary>
    public sealed class WidgetNode
    {
        public string name { get; set; } = "Widget";
        public float[] anchor { get; set; }
        public float[] pivot { get; set; }
        public float[] position { get; set; }
        public float[] size { get; set; }
        public float scale { get; set; } = 1f;
        public bool active { get; set; } = true;
        /// <summary>An image with this sprite.</summary>
        public string image { get; set; }
        /// <summary>The image's tint, or the label's colour.</summary>
        public float[] color { get; set; }
        public bool? raycast { get; set; }
        public bool preserveAspect { get; set; }
        /// <summary>A label with a fixed text (such as a language's own name).</summary>
        public string text { get; set; }
        /// <summary>A label that shows this entry of the text table in the chosen language.</summary>
        public int? entry { get; set; }
        /// <summary>The font of a fixed text; labels of entries take their language's font.</summary>
        public string font { get; set; }
        public float fontSize { get; set; } = 48f;
        public string align { get; set; }
        public bool shadow { get; set; }
        /// <summary>Shows the game-over picture.</summary>
        public bool picture { get; set; }
        /// <summary>The handler this control calls, as "Component.Method".</summary>
        public string onClick { get; set; }
        public List<WidgetNode> children { get; set; } = new();
        /// <summary>A window's sprites that its code switches between, by field name.</summary>
        public Dictionary<string, string> sprites { get; set; }
    }

    /// <summary>The ad manager's stored fields; a null game identifier keeps the build's setting.</summary>
    public sealed class AdManagerData
    {
        public bool bVelmoMode { get; set; }
        public string _androidGameId { get; set; }
        public string _androidInterstitialAdUnitId { get; set; } = "Interstitial_Android";
        public string _iOsInterstitialAdUnitId { get; set; } = "Interstitial_iOS";
        [JsonConverter(typeof(JsonStringEnumConverter<BannerPosition>))]
        public BannerPosition _bannerPosition { get; set; } = BannerPosition.BottomCenter;
        public string _androidBannerAdUnitId { get; set; } = "Banner_Android";
        public float NextBannerLoadTime { get; set; }
        public int ADLoadFailedCount { get; set; }
    }

    public const string FileName = "scene.json";

    /// <summary>Reads and checks the file; a damaged or out-of-range value throws <see cref="InvalidDataException"/> naming the field.</summary>
    public static SceneData Load(string path) => Read(DataCheck.ReadFile(path));

    /// <summary>Reads and checks the content of a scene.json.</summary>
    public static SceneData Read(byte[] json)
    {
        var data = DataCheck.ReadJson(json, FileName, SceneJson.Default.SceneData);
        SceneDataRules.Check(data, new DataCheck(FileName));
        return data;
    }
}
