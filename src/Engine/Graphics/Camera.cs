using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>
/// Orthographic camera looking at its object's position. Screen pixels have their origin at the bottom-left
/// with y up, for <see cref="WorldToScreen(Vector3)"/> and for the pointer alike; the view is
/// <see cref="ViewHeight"/> world units tall whatever the window, and as wide as the window's aspect makes it.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Background colour behind everything.</summary>
    public Color Background = new(0.45f, 0.68f, 0.88f, 1f);

    public bool IsMain = true;

    /// <summary>Width ÷ height of the window.</summary>
    public float Aspect => Context.Screen.Aspect;

    public float ViewHeight => OrthographicSize * 2f;
    public float ViewWidth => ViewHeight * Aspect;

    /// <summary>Screen pixels per world unit (the same along both axes).</summary>
    public float PixelsPerUnit => ViewHeight <= 0 ? 0f : Context.Screen.Height / ViewHeight;

    /// <summary>World point at the bottom-left corner of the window.</summary>
    public Vector2 ViewMin
    {
        get
        {
            var c = Transform.Position;
            return new Vector2(c.X - ViewWidth * 0.5f, c.Y - OrthographicSize);
        }
    }

    /// <summary>World point at the top-right corner of the window.</summary>
    public Vector2 ViewMax
    {
        get
        {
            var c = Transform.Position;
            return new Vector2(c.X + ViewWidth * 0.5f, c.Y + OrthographicSize);
        }
    }

    public override void OnCreate()
    {
        if (IsMain) Scene.MainCamera = this;
    }

    // A camera switched back on takes over again; one switched off or destroyed stops being the main one.
    internal override void EnterPlay()
    {
        if (IsMain) Scene.MainCamera = this;
    }

    internal override void LeavePlay()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = null;
    }

    /// <summary>World point to screen pixels (origin bottom-left, y up); z is dropped.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var screen = Context.Screen;
        var c = Transform.Position;
        float pxPerUnit = PixelsPerUnit;
        return new Vector3(
            (world.X - c.X) * pxPerUnit + screen.Width * 0.5f,
            (world.Y - c.Y) * pxPerUnit + screen.Height * 0.5f,
            0f);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var s = WorldToScreen(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen pixels (origin bottom-left, y up) to the world point on the camera's plane (z 0).</summary>
    public Vector3 ScreenToWorld(Vector3 screenPoint)
    {
        var screen = Context.Screen;
        var c = Transform.Position;
        float unitsPerPx = screen.Height <= 0 ? 0f : ViewHeight / screen.Height;
        return new Vector3(
            (screenPoint.X - screen.Width * 0.5f) * unitsPerPx + c.X,
            (screenPoint.Y - screen.Height * 0.5f) * unitsPerPx + c.Y,
            0f);
    }

    public Vector2 ScreenToWorld(Vector2 screenPoint)
    {
        var w = ScreenToWorld(new Vector3(screenPoint, 0f));
        return new Vector2(w.X, w.Y);
    }
}
