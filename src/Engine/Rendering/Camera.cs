using System.Numerics;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>
/// Draws the world as seen from its entity, which looks along its forward (+z) axis with +y up, into the
/// screen or into <see cref="TargetTexture"/>. Screen points are in pixels of that target with the origin at
/// the bottom left and y up; their z is the distance in front of the camera along its view direction.
/// </summary>
[ScriptVisible]
public sealed class Camera : Component
{
    float _fieldOfView = 60f;
    float _orthographicSize = 5f;
    float _nearClip = 0.3f;
    float _farClip = 1000f;

    /// <summary>Orthographic (parallel) projection instead of perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view of the perspective projection, in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"field of view of camera '{Name}' must lie between 0 and 180 degrees");
    }

    /// <summary>Half the height of the orthographic view, in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"orthographic size of camera '{Name}' must be positive");
    }

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"near clip of camera '{Name}' must be positive");
    }

    /// <summary>Distance of the far clipping plane; it must lie beyond the near plane when the camera draws.</summary>
    public float FarClip
    {
        get => _farClip;
        set => _farClip = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"far clip of camera '{Name}' must be positive");
    }

    /// <summary>What the camera clears before drawing.</summary>
    public CameraClear ClearMode { get; set; } = CameraClear.Color;

    /// <summary>Colour the viewport is cleared to in <see cref="CameraClear.Color"/> mode.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>The part of the target the camera draws into, in fractions of the target (0 to 1, origin bottom left).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Bit mask of the layers whose renderers the camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw in increasing depth order, so a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>How transparent objects are ordered.</summary>
    public TransparencySortMode SortMode { get; set; }

    /// <summary>Texture the camera draws into; null draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Size in pixels of what the camera draws into: its target texture or the screen.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : World.Input.ScreenSize;

    /// <summary>The viewport in whole pixels of the target, origin bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            var v = Viewport;
            float x0 = MathF.Round(Math.Clamp(v.X, 0f, 1f) * size.X);
            float y0 = MathF.Round(Math.Clamp(v.Y, 0f, 1f) * size.Y);
            float x1 = MathF.Round(Math.Clamp(v.XMax, 0f, 1f) * size.X);
            float y1 = MathF.Round(Math.Clamp(v.YMax, 0f, 1f) * size.Y);
            return new Rect(x0, y0, MathF.Max(x1 - x0, 0f), MathF.Max(y1 - y0, 0f));
        }
    }

    /// <summary>Width over height of the pixel viewport; 1 when it is empty.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The layers whose bit is set in <see cref="CullingMask"/> are drawn.</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>From world space to the camera's space (x right, y up, z forward); the entity's scale is ignored.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// From camera space to clip space (row vectors, like the rest of the engine): x and y from −1 to 1 across the
    /// viewport, depth from 0 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _nearClip, f = _farClip;
            if (f <= n)
                throw new InvalidOperationException($"camera '{Name}': far clip {f} must lie beyond near clip {n}");
            float aspect = Aspect;
            if (Orthographic)
            {
                return new Matrix4x4(
                    1f / (_orthographicSize * aspect), 0, 0, 0,
                    0, 1f / _orthographicSize, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float ys = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                ys / aspect, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>View then projection.</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A world point as a screen point: pixels of the target (bottom left origin) and, in z, its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rect = CheckedPixelRect();
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3(rect.X + (nx * 0.5f + 0.5f) * rect.Width, rect.Y + (ny * 0.5f + 0.5f) * rect.Height, view.Z);
    }

    /// <summary>The world point at a screen point whose z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var rect = CheckedPixelRect();
        float nx = (screen.X - rect.X) / rect.Width * 2f - 1f;
        float ny = (screen.Y - rect.Y) / rect.Height * 2f - 1f;
        float halfHeight = Orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * MathF.PI / 360f) * screen.Z;
        var view = new Vector3(nx * halfHeight * Aspect, ny * halfHeight, screen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => CameraRay.FromScreenPoint(ViewMatrix, ProjectionMatrix, CheckedPixelRect(), screen);

    /// <summary>Takes every setting of <paramref name="other"/>, its target texture included.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Orthographic = other.Orthographic;
        _fieldOfView = other._fieldOfView;
        _orthographicSize = other._orthographicSize;
        _nearClip = other._nearClip;
        _farClip = other._farClip;
        ClearMode = other.ClearMode;
        BackgroundColor = other.BackgroundColor;
        Viewport = other.Viewport;
        CullingMask = other.CullingMask;
        Depth = other.Depth;
        SortMode = other.SortMode;
        TargetTexture = other.TargetTexture;
    }

    /// <summary>Joins the world's cameras, so it draws.</summary>
    protected internal override void OnEnable() => World.Rendering.Add(this);

    /// <summary>Leaves the world's cameras, so it stops drawing.</summary>
    protected internal override void OnDisable() => World.Rendering.Remove(this);

    Rect CheckedPixelRect()
    {
        var rect = PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            throw new InvalidOperationException($"camera '{Name}' has an empty viewport {rect.Width} x {rect.Height} pixels");
        return rect;
    }
}
