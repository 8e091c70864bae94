using System.Numerics;

namespace SkyRamp.Engine.Core;

/// <summary>
/// A UI transform in canvas units, y pointing down. Anchors and pivot are fractions of the parent's rectangle
/// with (0,0) the top-left corner and (1,1) the bottom-right. The anchored position moves the pivot away from
/// the anchor point; the size delta is added to the anchors' span (so with equal anchors it is the size).
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 anchoredPosition
    {
        get => new(localPosition.X, localPosition.Y);
        set => localPosition = new Vector3(value.X, value.Y, localPosition.Z);
    }

    /// <summary>The rectangle of the root (a canvas); set by the canvas each frame from the screen size.</summary>
    internal RectF rootRect = new(0, 0, 1280, 720);

    public RectF parentRect => parentT is RectTransform p ? p.rect : rootRect;

    /// <summary>This element's rectangle in canvas units, before local scale and rotation.</summary>
    public RectF rect
    {
        get
        {
            if (parentT is not RectTransform) return parentT == null ? rootRect : LayoutIn(rootRect);
            return LayoutIn(((RectTransform)parentT).rect);
        }
    }

    private RectF LayoutIn(RectF p)
    {
        var amin = new Vector2(p.X + anchorMin.X * p.Width, p.Y + anchorMin.Y * p.Height);
        var amax = new Vector2(p.X + anchorMax.X * p.Width, p.Y + anchorMax.Y * p.Height);
        var size = amax - amin + sizeDelta;
        var pivotPos = amin + (amax - amin) * pivot + anchoredPosition;
        return new RectF(pivotPos.X - size.X * pivot.X, pivotPos.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    /// <summary>Maps this element's rectangle space (canvas units) to the canvas, with local scales and z rotations of the chain.</summary>
    public Matrix3x2 canvasMatrix
    {
        get
        {
            var r = rect;
            var pv = new Vector2(r.X + r.Width * pivot.X, r.Y + r.Height * pivot.Y);
            var zRad = VecMath.ToEuler(localRotation).Z * MathF.PI / 180f;
            var own = Matrix3x2.CreateTranslation(-pv) * Matrix3x2.CreateScale(localScale.X, localScale.Y)
                      * Matrix3x2.CreateRotation(-zRad) * Matrix3x2.CreateTranslation(pv);
            return parentT is RectTransform p ? own * p.canvasMatrix : own;
        }
    }

    /// <summary>Whether a canvas point falls inside the element, with scale and rotation applied.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(canvasMatrix, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        return rect.Contains(p);
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var p = parentRect;
        if (horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * p.Width;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * p.Height;
    }

    /// <summary>Stretch to fill the parent with the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Places the element at an anchor of the parent (fractions, y down) with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor; pivot = pivotAt ?? anchor; sizeDelta = size; anchoredPosition = offset;
        return this;
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
