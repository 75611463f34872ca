using System.Numerics;

namespace Engine.Physics;

/// <summary>Rays from a camera through points of the screen.</summary>
public static class CameraRay
{
    /// <summary>
    /// The ray from the camera through a screen point. Screen and viewport are in pixels with the origin at
    /// the bottom left and y up; the viewport's X and Y are its bottom-left corner. The projection maps the
    /// near plane to depth 0 (as the System.Numerics projections do), perspective or orthographic; the ray
    /// starts on the near plane.
    /// </summary>
    public static Ray FromScreenPoint(in Matrix4x4 view, in Matrix4x4 projection, Rect viewport, Vector2 screenPoint)
    {
        if (!(viewport.Width > 0f) || !(viewport.Height > 0f))
        {
            throw new ArgumentException($"the viewport must have a positive size, got {viewport.Width} x {viewport.Height}", nameof(viewport));
        }
        if (!Matrix4x4.Invert(view * projection, out Matrix4x4 clipToWorld))
        {
            throw new ArgumentException("the view and projection matrices cannot be inverted", nameof(projection));
        }
        float x = 2f * (screenPoint.X - viewport.X) / viewport.Width - 1f;
        float y = 2f * (screenPoint.Y - viewport.Y) / viewport.Height - 1f;
        Vector3 near = Unproject(x, y, 0f, clipToWorld);
        // Half depth rather than the far plane, so that a projection without a far plane still gives a point.
        Vector3 beyond = Unproject(x, y, 0.5f, clipToWorld);
        return new Ray(near, beyond - near);
    }

    private static Vector3 Unproject(float x, float y, float depth, in Matrix4x4 clipToWorld)
    {
        var p = Vector4.Transform(new Vector4(x, y, depth, 1f), clipToWorld);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
