using System.Numerics;
using Engine.Rendering;

namespace Engine;

public sealed partial class Node
{
    private Vector2 _localPosition;
    private Vector2 _size = new(100, 100);
    private Vector2 _scale = Vector2.One;
    private Vector3 _rotation;
    private Insets? _stretch;

    /// <summary>Position of the pivot (centre) in the parent's canvas units.</summary>
    public Vector2 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>
    /// Width and height in own canvas units. An axis stretched to the parent follows the parent's size;
    /// setting <see cref="Size"/> ends both stretches, setting <see cref="Width"/> or <see cref="Height"/> ends that axis's.
    /// </summary>
    public Vector2 Size
    {
        get
        {
            if (_stretch is { } s && _parent is not null)
            {
                var p = _parent.Size;
                return new Vector2(
                    s.X ? MathF.Max(0, p.X - s.Left - s.Right) : _size.X,
                    s.Y ? MathF.Max(0, p.Y - s.Top - s.Bottom) : _size.Y);
            }
            return _size;
        }
        set { _stretch = null; _size = value; }
    }

    public float Width
    {
        get => Size.X;
        set
        {
            _size = new Vector2(value, Size.Y);
            if (_stretch is { } s) _stretch = s.Y ? s with { X = false } : null;
        }
    }

    public float Height
    {
        get => Size.Y;
        set
        {
            _size = new Vector2(Size.X, value);
            if (_stretch is { } s) _stretch = s.X ? s with { Y = false } : null;
        }
    }

    public Vector2 Scale { get => _scale; set => _scale = value; }

    /// <summary>
    /// Euler angles in degrees. Z turns in the screen plane (counter-clockwise); a turn about Y shows as a
    /// horizontal squash by cos(Y) (mirrored past 90°), a turn about X as a vertical squash by cos(X).
    /// </summary>
    public Vector3 Rotation { get => _rotation; set => _rotation = value; }

    /// <summary>True while a stretch holds (an axis of) this node's size to its parent's.</summary>
    public bool IsStretched => _stretch is not null;

    /// <summary>
    /// Anchors the node to fill its parent minus the given margins (canvas units), so it keeps covering the
    /// parent when the parent (or the canvas) changes size.
    /// </summary>
    public void StretchToParent(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _size = Size;
        _stretch = new Insets(left, top, right, bottom, true, true);
        _localPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>Stretches the width only; the height and vertical position stay as they are.</summary>
    public void StretchWidthToParent(float left = 0, float right = 0)
    {
        _size = Size;
        var old = _stretch;
        _stretch = new Insets(left, old?.Top ?? 0, right, old?.Bottom ?? 0, true, old?.Y == true);
        _localPosition.X = (left - right) / 2f;
    }

    /// <summary>Stretches the height only; the width and horizontal position stay as they are.</summary>
    public void StretchHeightToParent(float top = 0, float bottom = 0)
    {
        _size = Size;
        var old = _stretch;
        _stretch = new Insets(old?.Left ?? 0, top, old?.Right ?? 0, bottom, old?.X == true, true);
        _localPosition.Y = (bottom - top) / 2f;
    }

    /// <summary>Own rectangle in local canvas units (y up): centred on the pivot.</summary>
    public RectF LocalRect
    {
        get { var s = Size; return new RectF(-s.X / 2, -s.Y / 2, s.X, s.Y); }
    }

    /// <summary>Maps local points to the parent's space: squash/scale, then turn, then move.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            float sx = _scale.X, sy = _scale.Y;
            if (_rotation.Y != 0) sx *= MathF.Cos(_rotation.Y * (MathF.PI / 180f));
            if (_rotation.X != 0) sy *= MathF.Cos(_rotation.X * (MathF.PI / 180f));
            var m = Matrix3x2.CreateScale(sx, sy);
            if (_rotation.Z != 0) m *= Matrix3x2.CreateRotation(_rotation.Z * (MathF.PI / 180f));
            m.M31 = _localPosition.X;
            m.M32 = _localPosition.Y;
            return m;
        }
    }

    /// <summary>Maps local points to root canvas units.</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p is not null; p = p._parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot in root canvas units (origin at the canvas centre, y up).</summary>
    public Vector2 CanvasPosition
    {
        get => _parent is null ? _localPosition : Vector2.Transform(_localPosition, _parent.CanvasMatrix);
        set
        {
            if (_parent is null) { _localPosition = value; return; }
            if (Matrix3x2.Invert(_parent.CanvasMatrix, out var inv)) _localPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The pivot in world units (canvas units / <see cref="CanvasUnits.PerWorldUnit"/>).</summary>
    public Vector2 WorldPosition
    {
        get => CanvasPosition / CanvasUnits.PerWorldUnit;
        set => CanvasPosition = value * CanvasUnits.PerWorldUnit;
    }

    /// <summary>Product of the scales down to this node (ignoring squash from rotation).</summary>
    public Vector2 WorldScale
    {
        get
        {
            var s = _scale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._scale;
            return s;
        }
    }

    /// <summary>Own alpha times every ancestor's.</summary>
    public float WorldAlpha
    {
        get
        {
            float a = Alpha;
            for (var p = _parent; p is not null; p = p._parent) a *= p.Alpha;
            return a;
        }
    }

    /// <summary>Interactable itself and through every ancestor.</summary>
    public bool InteractableInHierarchy
    {
        get
        {
            for (Node? n = this; n is not null; n = n._parent) if (!n.Interactable) return false;
            return true;
        }
    }

    public Vector2 LocalToCanvas(Vector2 local) => Vector2.Transform(local, CanvasMatrix);

    /// <summary>Canvas point into this node's local space; false when the node is squashed flat.</summary>
    public bool TryCanvasToLocal(Vector2 canvas, out Vector2 local)
    {
        if (Matrix3x2.Invert(CanvasMatrix, out var inv)) { local = Vector2.Transform(canvas, inv); return true; }
        local = default;
        return false;
    }

    public Vector2 LocalToWorld(Vector2 local) => LocalToCanvas(local) / CanvasUnits.PerWorldUnit;

    public bool TryWorldToLocal(Vector2 world, out Vector2 local) => TryCanvasToLocal(world * CanvasUnits.PerWorldUnit, out local);

    /// <summary>True when a root canvas point lies inside this node's rectangle (through its inverse transform).</summary>
    public bool ContainsCanvasPoint(Vector2 canvas)
    {
        if (!TryCanvasToLocal(canvas, out var p)) return false;
        var h = Size / 2;
        return p.X >= -h.X && p.X <= h.X && p.Y >= -h.Y && p.Y <= h.Y;
    }

    public void SetLocalX(float x) => _localPosition.X = x;
    public void SetLocalY(float y) => _localPosition.Y = y;

    private readonly record struct Insets(float Left, float Top, float Right, float Bottom, bool X, bool Y);
}
