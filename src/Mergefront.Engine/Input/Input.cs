using System.Numerics;

namespace Mergefront.Engine;

/// <summary>Keys the game and the engine read. Backends map their own key codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Up, Down, Left, Right,
    Escape, Space, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// What the player's hands did this frame. A backend writes it at the start of each frame;
/// tests write it directly. Positions are in pixels with the origin at the lower left.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Clears the one-frame edges; the loop calls it when a frame ends.</summary>
    public void ClearEdges()
    {
        PointerDown = PointerUp = false;
        Array.Clear(down);
        Array.Clear(up);
    }

    /// <summary>Sets whether the primary pointer is held now; edges follow from the change.</summary>
    public void SetPointer(bool isHeld, Vector2 position)
    {
        PointerPosition = position;
        if (isHeld && !PointerHeld) PointerDown = true;
        if (!isHeld && PointerHeld) PointerUp = true;
        PointerHeld = isHeld;
    }

    public void SetKey(Key key, bool isHeld)
    {
        int k = (int)key;
        if (isHeld && !held[k]) down[k] = true;
        if (!isHeld && held[k]) up[k] = true;
        held[k] = isHeld;
    }

    public bool GetKey(Key key) => held[(int)key];
    public bool GetKeyDown(Key key) => down[(int)key];
    public bool GetKeyUp(Key key) => up[(int)key];
}

/// <summary>Static access to the current world's input, as the game reads it.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerUp => S.PointerUp;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => S.GetKeyDown(Key.Escape);
}

/// <summary>A pointer event handed to a behaviour (on a widget, or on an object with a collider).</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in pixels, origin at the lower left.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous event of the same press.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>The object that received the press.</summary>
    public GameObject? PressTarget { get; set; }
    /// <summary>World point where the ray from the camera met the collider, for 3D targets.</summary>
    public Vector3 WorldPoint { get; set; }
}
