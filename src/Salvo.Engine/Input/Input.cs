using System.Numerics;

namespace Salvo.Engine;

/// <summary>Keys the game and its text fields read. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Slash,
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
    private readonly Button[] keys = new Button[KeyCount];
    private readonly List<char> typedRaw = new();
    private readonly List<char> typed = new();
    private Button pointer;
    private Vector2 pointerRawPos;
    private float wheelRaw;

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => pointer.Down;
    public bool PointerPressed => pointer.Pressed;
    public bool PointerReleased => pointer.Released;
    public float WheelDelta { get; private set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public IReadOnlyList<char> TypedText => typed;

    public bool GetKey(Key k) => keys[(int)k].Down;
    public bool GetKeyDown(Key k) => keys[(int)k].Pressed;
    public bool GetKeyUp(Key k) => keys[(int)k].Released;
    /// <summary>The back key went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    // --- the host's side ---

    public void SetPointer(Vector2 position, bool down)
    {
        pointerRawPos = position;
        pointer.Report(down);
    }

    public void SetPointerPosition(Vector2 position) => pointerRawPos = position;
    public void SetKey(Key k, bool down) { if (k != Key.None) keys[(int)k].Report(down); }
    public void AddTypedChar(char c) => typedRaw.Add(c);
    public void AddWheel(float delta) => wheelRaw += delta;

    internal void BeginFrame()
    {
        var prevPos = PointerPosition;
        PointerPosition = pointerRawPos;
        PointerDelta = PointerPosition - prevPos;

        pointer.BeginFrame();
        for (int i = 0; i < KeyCount; i++) keys[i].BeginFrame();
        typed.Clear();
        typed.AddRange(typedRaw);
        typedRaw.Clear();
        WheelDelta = wheelRaw;
        wheelRaw = 0;
    }

    /// <summary>
    /// One button's state. A press and a release between two frames still make a click:
    /// pressed on this frame, released on the next. Edges are never lost, only spread over frames.
    /// </summary>
    private struct Button
    {
        private bool raw, pressQueued, releaseQueued, releasePending;
        public bool Down, Pressed, Released;

        public void Report(bool down)
        {
            if (down && !raw) pressQueued = true;
            if (!down && raw) releaseQueued = true;
            raw = down;
        }

        public void BeginFrame()
        {
            Pressed = Released = false;
            if (Down && (releaseQueued || releasePending))
            {
                Released = true;
                Down = false;
                releaseQueued = releasePending = false;
            }
            else if (pressQueued)
            {
                Pressed = true;
                Down = true;
                pressQueued = false;
                releasePending = !raw;
                releaseQueued = false;
            }
            else
            {
                releaseQueued = false;
                Down = raw;
            }
        }
    }
}
