namespace Boonjar.Platform;

/// <summary>What a host needs from the machine: a screen, input, drawing and sound.</summary>
public interface IHostBackend
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    IAudioBackend Audio { get; }
    void Attach(Engine engine);
    /// <summary>Fills this frame's input from the machine's events.</summary>
    void PollInput(InputState input);
    /// <summary>Draws the scene and presents the frame.</summary>
    void Render(Engine engine);
    /// <summary>Draws one camera into its off-screen target now.</summary>
    void RenderCamera(Camera camera);
    /// <summary>Copies a rectangle of the last presented frame (or of a target) into a texture.</summary>
    void ReadPixels(Texture2D into, RectInt source, RenderTexture from);
    void Detach();
}

public struct RectInt
{
    public int x, y, width, height;
    public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }
}

/// <summary>A backend with no window: input comes from code, nothing is drawn, sound is silent.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public IAudioBackend Audio { get; } = new SilentAudioBackend();
    /// <summary>Input queued by tests for the next frame.</summary>
    public readonly InputState Pending = new();
    public int RenderedFrames { get; private set; }

    public HeadlessBackend(int width = 1080, int height = 1920) { ScreenWidth = width; ScreenHeight = height; }

    public void Attach(Engine engine) { }
    public void PollInput(InputState input) => input.CopyFrom(Pending, consumeEdges: true, source: Pending);
    public void Render(Engine engine) => RenderedFrames++;
    public void RenderCamera(Camera camera) { }
    public void ReadPixels(Texture2D into, RectInt source, RenderTexture from) => into.Fill(new Color(0.5f, 0.5f, 0.5f, 1));
    public void Detach() { }
}
