using System.Numerics;

namespace Korvalo.Engine;

/// <summary>
/// A scene camera. Looks along its transform's forward (+Z) with its up (+Y); screen x grows to the camera's
/// right and screen y grows upward from the bottom-left corner, in pixels of <see cref="Screen"/>.
/// </summary>
public sealed class Camera : Component
{
    sealed class Main
    {
        public Camera? camera;
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            var c = EngineContext.Local<Main>().camera;
            if (c is { isActiveAndEnabled: true }) return c;
            return null;
        }
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    /// <summary>Half the vertical size of the view in world units, when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Draw order among cameras; lower first.</summary>
    public float depth { get; set; }

    public float aspect => Screen.height == 0 ? 1f : Screen.width / (float)Screen.height;

    protected override void OnEnable()
    {
        var m = EngineContext.Local<Main>();
        if (m.camera is null || !m.camera.isActiveAndEnabled || CompareTag("MainCamera")) m.camera = this;
    }

    protected override void OnDisable()
    {
        var m = EngineContext.Local<Main>();
        if (m.camera == this) m.camera = null;
    }

    /// <summary>
    /// Projects a world point to the screen: x, y in pixels from the bottom-left; z the distance in front of the
    /// camera along its forward axis (negative when the point is behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformDirectionPoint(world);
        float w = Screen.width, h = Screen.height;
        float nx, ny;
        if (orthographic)
        {
            float halfH = orthographicSize;
            float halfW = halfH * aspect;
            nx = local.X / halfW;
            ny = local.Y / halfH;
        }
        else
        {
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            // Divide by |z| so a point behind the camera keeps its side; callers check z for visibility.
            nx = local.X / (MathF.Abs(z) * t * aspect);
            ny = local.Y / (MathF.Abs(z) * t);
        }
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, local.Z);
    }

    /// <summary>A point at <paramref name="screen"/>.z in front of the camera, under the screen pixel (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ScreenDirection(screen.X, screen.Y, out var origin);
        return orthographic ? origin + transform.forward * screen.Z : transform.position + dir * (screen.Z / Vector3.Dot(dir, transform.forward));
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = ScreenDirection(screen.X, screen.Y, out var origin);
        return new Ray(origin, dir);
    }

    Vector3 ScreenDirection(float sx, float sy, out Vector3 origin)
    {
        float nx = sx / Screen.width * 2f - 1f;
        float ny = sy / Screen.height * 2f - 1f;
        if (orthographic)
        {
            origin = transform.TransformPoint(new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, 0));
            return transform.forward;
        }
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        origin = transform.position;
        return Vector3.Normalize(transform.TransformDirection(new Vector3(nx * t * aspect, ny * t, 1f)));
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

internal static class CameraMath
{
    /// <summary>A world point in the camera's frame, ignoring the camera's scale.</summary>
    public static Vector3 InverseTransformDirectionPoint(this Transform t, Vector3 world) =>
        Quaternion.Inverse(t.rotation) * (world - t.position);
}
