/*
 * Checks how World.Input turns reports made between frames into the state that a frame sees. The
 * pointer and the keys share the EdgeCases table: each test sends one frame's reports, runs the
 * frame and notes what was pressed, held or released. Changes queue up and each frame takes at
 * most one, so a quick click is spread over several frames and not lost. The remaining tests cover
 * the back key, pointer movement, typed text and the wheel.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CoreInputTests
{
    // Per frame: what the host reported before it ("D" down, "U" up, in order), and what the
    // frame saw: P pressed, H held, R released, "-" nothing.
    public static TheoryData<string, string[], string[]> EdgeCases => new()
    {
        { "press, hold, release", ["D", "", "", "U", ""], ["PH", "H", "H", "R", "-"] },
        { "press and release between two frames", ["DU", "", ""], ["PH", "R", "-"] },
        { "release and press again between frames", ["D", "UD", "", ""], ["PH", "R", "PH", "H"] },
        { "a whole click while held", ["D", "UDU", "", "", ""], ["PH", "R", "PH", "R", "-"] },
        { "repeated down reports", ["D", "D", "DD", "U", "U"], ["PH", "H", "H", "R", "-"] },
        { "nothing", ["", "", "U"], ["-", "-", "-"] },
    };

    /// <summary>
    /// The letters come in a fixed order to match the table. A press frame reads "PH" because held
    /// is already true on it, while a release frame reads "R" alone.
    /// </summary>
    private static string Seen(bool pressed, bool held, bool released)
    {
        var s = (pressed ? "P" : "") + (held ? "H" : "") + (released ? "R" : "");
        return s.Length == 0 ? "-" : s;
    }

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Pointer_edges_are_never_lost(string name, string[] reports, string[] expected)
    {
        // The name is there to label the case in the test results.
        _ = name;
        var rig = new Rig();
        var input = rig.World.Input;
        var seen = new List<string>();
        foreach (var frame in reports)
        {
            // One report per character, so "UD" sends a release and then a press before the same
            // frame. The release shows in that frame and the press in the next.
            foreach (var c in frame) input.SetPointer(new Vector2(10, 20), c == 'D');
            rig.Frame();
            seen.Add(Seen(input.PointerPressed, input.PointerHeld, input.PointerReleased));
        }
        Assert.Equal(expected, seen);
    }

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Key_edges_are_never_lost(string name, string[] reports, string[] expected)
    {
        _ = name;
        var rig = new Rig();
        var input = rig.World.Input;
        var seen = new List<string>();
        // Follows a key that gets no reports, to show that the state of one key does not leak into
        // another.
        var other = new List<string>();
        foreach (var frame in reports)
        {
            foreach (var c in frame) input.SetKey(Key.Space, c == 'D');
            rig.Frame();
            seen.Add(Seen(input.GetKeyDown(Key.Space), input.GetKey(Key.Space), input.GetKeyUp(Key.Space)));
            other.Add(Seen(input.GetKeyDown(Key.Enter), input.GetKey(Key.Enter), input.GetKeyUp(Key.Enter)));
        }
        Assert.Equal(expected, seen);
        Assert.All(other, s => Assert.Equal("-", s));
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        var rig = new Rig();
        var input = rig.World.Input;
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Escape, false); // a quick tap between frames
        rig.Frame();
        Assert.True(input.BackPressed);
        // The tap's release shows one frame after its press, so the back press is over by the time
        // GetKeyUp becomes true.
        rig.Frame();
        Assert.False(input.BackPressed);
        Assert.True(input.GetKeyUp(Key.Escape));
        rig.Frame();
        Assert.False(input.GetKeyUp(Key.Escape));
        input.SetKey(Key.Q, true);
        rig.Frame();
        Assert.False(input.BackPressed);
    }

    [Fact]
    public void Pointer_position_and_delta_follow_the_last_report()
    {
        var rig = new Rig();
        var input = rig.World.Input;
        input.SetPointerPosition(new Vector2(100, 50));
        // This frame makes (100, 50) the starting point for the next delta.
        rig.Frame();
        input.SetPointer(new Vector2(110, 40), true);
        input.SetPointerPosition(new Vector2(130, 45));
        rig.Frame();
        Assert.Equal(new Vector2(130, 45), input.PointerPosition);
        // The delta runs from frame to frame, not from report to report: 130 - 100 = 30 and 45 -
        // 50 = -5. The position in between, (110, 40), leaves no trace.
        Assert.Equal(new Vector2(30, -5), input.PointerDelta);
        rig.Frame();
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }

    [Fact]
    public void Typed_text_and_wheel_last_one_frame()
    {
        var rig = new Rig();
        var input = rig.World.Input;
        input.AddTypedChar('h');
        input.AddTypedChar('é');
        input.AddTypedChar('中');
        input.AddWheel(1f);
        input.AddWheel(0.5f);
        rig.Frame();
        Assert.Equal("hé中", new string(input.TypedText.ToArray()));
        // Wheel reports within a frame add up: 1 + 0.5.
        Assert.Equal(1.5f, input.WheelDelta);
        rig.Frame();
        Assert.Empty(input.TypedText);
        Assert.Equal(0f, input.WheelDelta);
        input.AddTypedChar('x');
        rig.Frame();
        // Text from the earlier frame must not come back with the new character.
        Assert.Equal("x", new string(input.TypedText.ToArray()));
    }
}
