namespace Boonjar.Platform.Services.Ads;

/// <summary>A banner size of the primary network, in pixels.</summary>
public readonly struct AdSize
{
    /// <summary>As a width: the whole width of the screen.</summary>
    public const int FullWidth = -1;

    public readonly int Width;
    public readonly int Height;
    /// <summary>Adaptive sizes follow the screen: a view made with one is laid out again when the window changes.</summary>
    public readonly bool IsAdaptive;

    public AdSize(int width, int height, bool isAdaptive = false)
    {
        Width = width;
        Height = height;
        IsAdaptive = isAdaptive;
    }

    public override string ToString() => $"{Width} x {Height}{(IsAdaptive ? " (adaptive)" : "")}";
}
