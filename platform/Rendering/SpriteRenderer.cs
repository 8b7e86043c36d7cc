namespace Boonjar.Platform;

/// <summary>Draws a sprite at its object, tinted, in sorting order (higher draws later).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite sprite;
    public Color color = Color.white;
    public int sortingOrder;
    /// <summary>Stretches the sprite to this many world units instead of its natural size, when set.</summary>
    public System.Numerics.Vector2? drawSize;
    /// <summary>
    /// When set, the sprite is drawn over this many world units, centred where its picture is, and the
    /// picture's outermost pixels run on to the edges: a backdrop and the plain colours around it in one draw.
    /// </summary>
    public System.Numerics.Vector2? extendTo;
    internal long creationIndex;
    private static long _created;

    protected internal override void OnAttached() => creationIndex = Interlocked.Increment(ref _created);

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new SpriteRenderer { sprite = sprite, color = color, sortingOrder = sortingOrder, drawSize = drawSize, extendTo = extendTo };
}
