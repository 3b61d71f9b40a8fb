/*
 * Sets up an engine with one canvas and drives its pointer for the UI tests. Positions are given
 * in canvas units and converted to screen units on the way in. The pointer and wheel helpers end
 * by stepping a frame, so their effect can be checked as soon as they return.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall.Engine.Tests;

/// <summary>A runtime with one canvas and a scripted pointer in canvas units.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the engine is there when the canvas is made.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public UiFixture()
    {
        CanvasObject = GameObject.CreateUI("Canvas");
        CanvasObject.AddComponent<Canvas>();
    }

    public GameRuntime Runtime => _engine.Runtime;
    public GameObject CanvasObject { get; }
    public Transform Root => CanvasObject.Transform;

    public GameObject Box(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var go = GameObject.CreateUI(name, parent ?? Root);
        // Anchored to the middle, so the position is an offset from the parent's centre.
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), position, size);
        go.AddComponent<Image>();
        return go;
    }

    public void Step(int frames = 1) => _engine.Step(frames);

    public void Pointer(float x, float y, bool held)
    {
        Runtime.Input.SetPointer(Canvas.CanvasToScreen(Runtime.Screen, new Vector2(x, y)), held);
        Step();
    }

    public void Click(float x, float y) { Pointer(x, y, true); Pointer(x, y, false); }

    /// <summary>Presses at one point, moves in steps to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Pointer(from.X, from.Y, true);
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, and the last step lands exactly on the target.
            // With the press and release frames a drag takes steps + 2 frames.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Pointer(p.X, p.Y, true);
        }
        Pointer(to.X, to.Y, false);
    }

    public void Wheel(float x, float y, float notches)
    {
        Runtime.Input.SetPointer(Canvas.CanvasToScreen(Runtime.Screen, new Vector2(x, y)), false);
        Runtime.Input.AddScroll(notches);
        Step();
    }

    public void Dispose() => _engine.Dispose();
}
