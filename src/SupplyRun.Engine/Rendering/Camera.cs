using System.Numerics;
using System.Runtime.CompilerServices;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down −z at the xy plane. It shows 2 × <see cref="orthographicSize"/> world
/// units vertically and <see cref="aspect"/> times that horizontally. Screen points are in pixels of the game
/// view with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The enabled camera tagged "MainCamera" (the first one made), or null.</summary>
    public static Camera? main => EngineContext.Current.MainCamera is { isActiveAndEnabled: true } cached ? cached : FindMain();

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Width over height of the game view.</summary>
    public float aspect => (float)Screen.width / Screen.height;

    public Color backgroundColor { get; set; } = Color.Rgb(40, 44, 52);

    public Vector3 WorldToScreenPoint(Vector3 world) => Projection().WorldToScreenPoint(world);

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.width, screen.Y / Screen.height, screen.Z));

    /// <summary>(0, 0) at the bottom-left of the view, (1, 1) at the top-right.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => Projection().WorldToViewportPoint(world);

    /// <summary>The camera's view as it is now, for projecting many points (a frame's sprites) with one look-up.</summary>
    internal ScreenProjection Projection() =>
        new(transform.position, orthographicSize, orthographicSize * aspect, Screen.width, Screen.height);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var halfHeight = orthographicSize;
        var halfWidth = orthographicSize * aspect;
        var position = transform.position;
        return new Vector3(
            position.X + ((viewport.X - 0.5f) * 2f * halfWidth),
            position.Y + ((viewport.Y - 0.5f) * 2f * halfHeight),
            position.Z + viewport.Z);
    }

    /// <summary>Forgets the cached main camera (a new host starts from nothing).</summary>
    private static Camera? FindMain()
    {
        foreach (var camera in GameObject.FindObjectsOfType<Camera>())
        {
            if (camera.CompareTag("MainCamera") && camera.enabled)
            {
                EngineContext.Current.MainCamera = camera;
                return camera;
            }
        }

        return null;
    }
}

/// <summary>A camera's world-to-screen mapping captured once: its position, half extents and the view's size in pixels.</summary>
internal readonly struct ScreenProjection(Vector3 cameraPosition, float halfHeight, float halfWidth, int width, int height)
{
    public int width { get; } = width;

    public int height { get; } = height;

    /// <summary>(0, 0) at the bottom-left of the view, (1, 1) at the top-right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var offset = world - cameraPosition;
        return new Vector3(0.5f + (offset.X / (2f * halfWidth)), 0.5f + (offset.Y / (2f * halfHeight)), offset.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        return new Vector3(viewport.X * width, viewport.Y * height, viewport.Z);
    }
}
