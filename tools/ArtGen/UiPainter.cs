namespace Boonjar.ArtGen;

public sealed record UiSprite(string Name, Canvas Image, int[] Slice = null);

public sealed class UiPainter
{
    public IEnumerable<UiSprite> PaintAll() { yield break; }
}
