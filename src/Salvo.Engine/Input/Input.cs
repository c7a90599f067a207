using System.Numerics;

namespace Salvo.Engine;

/// <summary>Keys the game and its text fields read. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The pointer (the mouse is the one touch) and the keyboard. The host reports raw state
/// before each frame; edges (pressed/released this frame) are worked out here.
/// Screen positions are pixels from the top-left corner.
/// </summary>
public sealed class Input
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyPrev = new bool[KeyCount];
    private readonly bool[] keyRaw = new bool[KeyCount];
    private readonly List<char> typedRaw = new();
    private readonly List<char> typed = new();
    private bool pointerRaw, pointerDown, releasePending;
    private bool pressQueued, releaseQueued;
    private Vector2 pointerRawPos;
    private float wheelRaw;

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => pointerDown;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float WheelDelta { get; private set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public IReadOnlyList<char> TypedText => typed;

    public bool GetKey(Key k) => keyDown[(int)k];
    public bool GetKeyDown(Key k) => keyDown[(int)k] && !keyPrev[(int)k];
    public bool GetKeyUp(Key k) => !keyDown[(int)k] && keyPrev[(int)k];
    /// <summary>The back key went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    // --- the host's side ---

    public void SetPointer(Vector2 position, bool down)
    {
        pointerRawPos = position;
        if (down && !pointerRaw) pressQueued = true;
        if (!down && pointerRaw) releaseQueued = true;
        pointerRaw = down;
    }

    public void SetPointerPosition(Vector2 position) => pointerRawPos = position;
    public void SetKey(Key k, bool down) { if (k != Key.None) keyRaw[(int)k] = down; }
    public void AddTypedChar(char c) => typedRaw.Add(c);
    public void AddWheel(float delta) => wheelRaw += delta;

    internal void BeginFrame()
    {
        var prevPos = PointerPosition;
        PointerPosition = pointerRawPos;
        PointerDelta = PointerPosition - prevPos;

        // A press and a release between two frames still make a click: pressed on this
        // frame, released on the next. Edges are never lost, only spread over frames.
        PointerPressed = PointerReleased = false;
        if (pointerDown && (releaseQueued || releasePending))
        {
            PointerReleased = true;
            pointerDown = false;
            releaseQueued = releasePending = false;
        }
        else if (pressQueued)
        {
            PointerPressed = true;
            pointerDown = true;
            pressQueued = false;
            releasePending = !pointerRaw;
            releaseQueued = false;
        }
        else
        {
            releaseQueued = false;
            pointerDown = pointerRaw;
        }

        Array.Copy(keyDown, keyPrev, KeyCount);
        Array.Copy(keyRaw, keyDown, KeyCount);
        typed.Clear();
        typed.AddRange(typedRaw);
        typedRaw.Clear();
        WheelDelta = wheelRaw;
        wheelRaw = 0;
    }
}
