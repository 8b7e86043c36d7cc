using System.Numerics;

namespace Boonjar.Platform;

/// <summary>An orthographic camera looking down -z at the x-y plane.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.98f, 0.93f, 0.86f, 1f);
    public bool isMain = true;
    /// <summary>When set, the camera draws into this target instead of the screen.</summary>
    public RenderTexture targetTexture;
    /// <summary>Cameras draw in this order; the screen camera first.</summary>
    public int depth;

    /// <summary>The first active main camera of the scene, or null.</summary>
    public static Camera main
    {
        get
        {
            foreach (var c in Engine.Current.FindObjectsOfType<Camera>(includeInactive: false))
                if (c.isMain) return c;
            return null;
        }
    }

    private int PixelWidth => targetTexture?.width ?? Engine.Current.ScreenWidth;
    private int PixelHeight => targetTexture?.height ?? Engine.Current.ScreenHeight;

    public float Aspect => PixelHeight <= 0 ? 1f : (float)PixelWidth / PixelHeight;

    /// <summary>Screen pixels (origin bottom-left) to a world point on the camera's z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Math.Max(1, PixelWidth), h = Math.Max(1, PixelHeight);
        float halfH = orthographicSize, halfW = orthographicSize * w / h;
        var cam = transform.position;
        float x = cam.X + (screen.X / w * 2f - 1f) * halfW;
        float y = cam.Y + (screen.Y / h * 2f - 1f) * halfH;
        return new Vector3(x, y, screen.Z + cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float w = Math.Max(1, PixelWidth), h = Math.Max(1, PixelHeight);
        float halfH = orthographicSize, halfW = orthographicSize * w / h;
        var cam = transform.position;
        return new Vector3(((world.X - cam.X) / halfW + 1f) * 0.5f * w, ((world.Y - cam.Y) / halfH + 1f) * 0.5f * h, world.Z - cam.Z);
    }

    /// <summary>Draws this camera into its target now.</summary>
    public void Render() => engine.Backend.RenderCamera(this);

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new Camera { orthographicSize = orthographicSize, backgroundColor = backgroundColor, isMain = false, targetTexture = targetTexture, depth = depth };
}
