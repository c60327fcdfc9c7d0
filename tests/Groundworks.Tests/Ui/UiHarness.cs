using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.UiTests;

/// <summary>A headless runtime with one scene built for a user interface test, and pointer helpers.</summary>
internal sealed class UiHarness : TestWorld
{
    public UiHarness(Action<Scene> build, int width = 1280, int height = 720)
    {
        Runtime.WindowWidth = width;
        Runtime.WindowHeight = height;
        Runtime.LoadSceneNow("ui", build);
        Runtime.Frame(1 / 60f);
    }

    public InputState Input => Runtime.Input;

    public UiSystem Ui => UiSystem.Find(Runtime)!;

    public T Get<T>(string name) where T : class => Scene.Find(name)!.GetComponent<T>()!;

    public void Frame(int count) => Frames(count);

    /// <summary>Moves the mouse to a window pixel with button 0 held or not, and runs a frame.</summary>
    public void Mouse(float x, float y, bool down)
    {
        Input.SetPointer(new Vector2(x, y));
        Input.SetMouseButton(0, down);
        Frame();
    }

    /// <summary>Presses and releases the mouse at a window pixel over two frames.</summary>
    public void Click(float x, float y)
    {
        Mouse(x, y, true);
        Mouse(x, y, false);
    }

    /// <summary>Sets this frame's touches (the touch screen on) and runs a frame.</summary>
    public void Touches(params Touch[] touches)
    {
        Input.HasTouchScreen = true;
        Input.SetTouches(touches);
        Frame();
    }

    public static Touch TouchAt(int id, float x, float y, TouchPhase phase) => new() { Id = id, Position = new Vector2(x, y), Phase = phase };
}
