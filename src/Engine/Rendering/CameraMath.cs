using System.Numerics;

namespace Vizovudive.Engine.Rendering;

/// <summary>
/// What a camera needs to turn a pixel into a ray: its world placement and projection.
/// A camera looks along its local +Z with +Y up and +X to the right of the picture.
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Quaternion Rotation,
    bool Orthographic,
    float OrthographicSize,
    float FieldOfView,
    float NearClip,
    float FarClip,
    PixelRect PixelRect)
{
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public float Aspect => PixelRect.Height > 0f ? PixelRect.Width / PixelRect.Height : 1f;
}

public static class CameraMath
{
    /// <summary>
    /// The ray from the camera through a screen pixel (origin bottom left). It starts on the near plane.
    /// Orthographic rays are parallel to the view direction; perspective rays spread from the eye.
    /// </summary>
    public static Ray ScreenPointToRay(CameraView view, Vector2 pixel)
    {
        var rect = view.PixelRect;
        float nx = rect.Width > 0f ? (pixel.X - rect.X) / rect.Width * 2f - 1f : 0f;
        float ny = rect.Height > 0f ? (pixel.Y - rect.Y) / rect.Height * 2f - 1f : 0f;
        var forward = view.Forward;
        var up = view.Up;
        var right = view.Right;
        if (view.Orthographic)
        {
            float halfH = view.OrthographicSize;
            float halfW = halfH * view.Aspect;
            var origin = view.Position + right * (nx * halfW) + up * (ny * halfH) + forward * view.NearClip;
            return new Ray(origin, forward);
        }
        float tanHalf = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(forward + right * (nx * tanHalf * view.Aspect) + up * (ny * tanHalf));
        float along = Vector3.Dot(dir, forward);
        var start = view.Position + dir * (view.NearClip / along);
        return new Ray(start, dir);
    }

    /// <summary>
    /// Where a world point lands on the screen: pixel x and y (origin bottom left) and the depth in front of the camera.
    /// </summary>
    public static Vector3 WorldToScreenPoint(CameraView view, Vector3 world)
    {
        var rel = world - view.Position;
        float x = Vector3.Dot(rel, view.Right);
        float y = Vector3.Dot(rel, view.Up);
        float z = Vector3.Dot(rel, view.Forward);
        float nx, ny;
        if (view.Orthographic)
        {
            float halfH = view.OrthographicSize;
            float halfW = halfH * view.Aspect;
            nx = halfW > 0 ? x / halfW : 0f;
            ny = halfH > 0 ? y / halfH : 0f;
        }
        else
        {
            float tanHalf = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
            nx = z != 0 ? x / (z * tanHalf * view.Aspect) : 0f;
            ny = z != 0 ? y / (z * tanHalf) : 0f;
        }
        var r = view.PixelRect;
        return new Vector3(r.X + (nx + 1f) / 2f * r.Width, r.Y + (ny + 1f) / 2f * r.Height, z);
    }
}
