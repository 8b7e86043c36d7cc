using System.Numerics;

namespace Boonjar.Platform.UI;

public struct UIRect
{
    public float x, y, width, height;
    public UIRect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})";
}

/// <summary>The root of a widget tree, laid out on a 1080 x 1920 reference resolution scaled to the screen.</summary>
public sealed class Canvas : Component
{
    public float referenceWidth = 1080f, referenceHeight = 1920f;
    public int sortingOrder;

    /// <summary>Canvas units to screen pixels: the reference always fits the screen.</summary>
    public float ScaleFactor
    {
        get
        {
            int w = engine.ScreenWidth, h = engine.ScreenHeight;
            if (w <= 0 || h <= 0) return 1f;
            return MathF.Min(w / referenceWidth, h / referenceHeight);
        }
    }

    /// <summary>The canvas's size in canvas units (at least the reference in both directions).</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Math.Max(1, engine.ScreenWidth) / s, Math.Max(1, engine.ScreenHeight) / s);
        }
    }

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new Canvas { referenceWidth = referenceWidth, referenceHeight = referenceHeight, sortingOrder = sortingOrder };
}

/// <summary>Where a widget sits in its parent: an anchor point, a pivot and a size, in canvas units (y up).</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle in canvas units, origin at the canvas's bottom-left.</summary>
    public UIRect GetCanvasRect()
    {
        UIRect parentRect;
        Vector2 parentScale = Vector2.One;
        var parent = transform.parent;
        var prt = parent?.gameObject.GetComponent<RectTransform>();
        if (prt != null)
        {
            parentRect = prt.GetCanvasRect();
            parentScale = prt.AccumulatedScale;
        }
        else
        {
            var canvas = gameObject.GetComponent<Canvas>();
            var size = canvas?.Size ?? new Vector2(1080, 1920);
            return new UIRect(0, 0, size.X, size.Y);
        }
        var lp = transform.localPosition;
        var anchorPt = new Vector2(parentRect.x + anchor.X * parentRect.width, parentRect.y + anchor.Y * parentRect.height);
        var c = anchorPt + new Vector2(lp.X * parentScale.X, lp.Y * parentScale.Y);
        var s = AccumulatedScale;
        var sz = new Vector2(sizeDelta.X * s.X, sizeDelta.Y * s.Y);
        return new UIRect(c.X - pivot.X * sz.X, c.Y - pivot.Y * sz.Y, sz.X, sz.Y);
    }

    public Vector2 AccumulatedScale
    {
        get
        {
            var ls = transform.localScale;
            var own = new Vector2(ls.X, ls.Y);
            var prt = transform.parent?.gameObject.GetComponent<RectTransform>();
            return prt == null ? own : own * prt.AccumulatedScale;
        }
    }

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new RectTransform { anchor = anchor, pivot = pivot, sizeDelta = sizeDelta };
}

/// <summary>A drawn widget with a colour; a raycast target blocks presses from reaching the field.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>();
}

public sealed class Image : Graphic
{
    public Sprite sprite;
    public bool preserveAspect;

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new Image { sprite = sprite, color = color, raycastTarget = raycastTarget, preserveAspect = preserveAspect };
}

/// <summary>Shows a render target or a texture, such as the picture of the field.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture renderTexture;
    public Texture2D texture;
    /// <summary>The part of the picture shown, 0..1 from its bottom-left corner; the whole picture by default.</summary>
    public UIRect uvRect = new(0f, 0f, 1f, 1f);

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new RawImage { renderTexture = renderTexture, texture = texture, uvRect = uvRect, color = color, raycastTarget = raycastTarget };
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Graphic
{
    public string text = "";
    public FontAsset font;
    /// <summary>Letter height in canvas units; shrinks when the text would not fit its rectangle.</summary>
    public float fontSize = 48f;
    public TextAlign alignment = TextAlign.Center;
    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 0.35f);

    public Text() { raycastTarget = false; }

    protected internal override Component CloneFor(GameObject target, CloneMap map) => new Text
    {
        text = text, font = font, fontSize = fontSize, alignment = alignment, color = color,
        raycastTarget = raycastTarget, shadow = shadow, shadowColor = shadowColor,
    };
}

/// <summary>A control that calls its bound handler when pressed and released on it.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>The component and method name the scene binds this control to.</summary>
    public Component HandlerTarget { get; private set; }
    public string HandlerName { get; private set; }
    private Action _handler;
    /// <summary>True while a press that began on this control is held.</summary>
    public bool IsPressed { get; internal set; }

    public void Bind(Component target, string methodName)
    {
        HandlerTarget = target;
        HandlerName = methodName;
        var mi = target.GetType().GetMethod(methodName,
                     System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                     null, Type.EmptyTypes, null)
                 ?? throw new MissingMethodException(target.GetType().Name, methodName);
        _handler = (Action)mi.CreateDelegate(typeof(Action), target);
    }

    internal void Click()
    {
        if (interactable && _handler != null && !HandlerTarget.IsDestroyed) _handler();
    }

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new Button { interactable = interactable, HandlerTarget = HandlerTarget, HandlerName = HandlerName, _handler = _handler };
}

/// <summary>A horizontal slider that holds its value inside its range.</summary>
public sealed class Slider : Component
{
    private float _min, _max = 1f, _value;

    public float minValue { get => _min; set { _min = value; this.value = _value; } }
    public float maxValue { get => _max; set { _max = value; this.value = _value; } }

    public float value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? _min : Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max));
    }

    public float normalizedValue => _max == _min ? 0f : (_value - _min) / (_max - _min);

    protected internal override Component CloneFor(GameObject target, CloneMap map) =>
        new Slider { _min = _min, _max = _max, _value = _value };
}
