using System.Numerics;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Graphics;

/// <summary>
/// Orthographic camera. Screen pixels have their origin at the bottom-left with y up, for
/// <see cref="WorldToScreen"/> and for the pointer alike.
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

    public override void OnCreate()
    {
        if (IsMain) Scene.MainCamera = this;
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var screen = Context.Screen;
        var c = Transform.Position;
        float pxPerUnit = screen.Height / ViewHeight;
        return new Vector3(
            (world.X - c.X) * pxPerUnit + screen.Width * 0.5f,
            (world.Y - c.Y) * pxPerUnit + screen.Height * 0.5f,
            0f);
    }

    public Vector3 ScreenToWorld(Vector3 screenPoint)
    {
        var screen = Context.Screen;
        var c = Transform.Position;
        float unitsPerPx = ViewHeight / screen.Height;
        return new Vector3(
            (screenPoint.X - screen.Width * 0.5f) * unitsPerPx + c.X,
            (screenPoint.Y - screen.Height * 0.5f) * unitsPerPx + c.Y,
            0f);
    }
}
