using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>A world with one canvas at scale 1 (screen 1080 x 1920 by default) and pointer helpers.</summary>
internal sealed class UIFixture
{
    /// <summary>
    /// Time in the world moves only when Frame advances this clock, which keeps timed behaviour
    /// repeatable.
    /// </summary>
    public readonly ManualClock Clock = new();
    public readonly World World;
    public readonly Canvas Canvas;

    public UIFixture(int width = 1080, int height = 1920)
    {
        World = new World(clock: Clock);
        World.MakeCurrent();
        World.Screen.SetSize(width, height);
        Canvas = World.UI.CreateCanvas("Canvas");
    }

    public Transform Root => Canvas.Transform;

    /// <summary>A rect placed by its top-left corner in canvas units (y down from the canvas top).</summary>
    public UIRect Place(string name, Transform? parent, float x, float y, float w, float h)
    {
        // Anchors and pivot are both the top-left corner, so x and y are offsets from the parent's
        // top-left, or the canvas's when parent is null. Anchored y points up, hence the minus: y
        // 60 is stored as -60.
        var r = World.UI.CreateRect(name, parent ?? Root);
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, -y);
        return r;
    }

    public Image Image(string name, Transform? parent, float x, float y, float w, float h)
    {
        var r = Place(name, parent, x, y, w, h);
        return r.GameObject.AddComponent<Image>();
    }

    public void Frame(float dt = 1f / 60f)
    {
        Clock.Advance(dt);
        World.Step();
    }

    /// <summary>
    /// Press and Move send the same input, pointer held at a point. It counts as a press only when
    /// the pointer was up the frame before; Release and Hover pair up in the same way.
    /// </summary>
    public void Press(float x, float y) { World.Input.SetPointer(new Vector2(x, y), true); Frame(); }
    public void Move(float x, float y) { World.Input.SetPointer(new Vector2(x, y), true); Frame(); }
    public void Release(float x, float y) { World.Input.SetPointer(new Vector2(x, y), false); Frame(); }
    public void Hover(float x, float y) { World.Input.SetPointer(new Vector2(x, y), false); Frame(); }

    /// <summary>
    /// Takes two frames, since press and release must be seen in separate steps.
    /// </summary>
    public void Click(float x, float y) { Press(x, y); Release(x, y); }

    public void Type(string s)
    {
        // The whole string arrives within a single frame.
        foreach (var c in s) World.Input.AddTypedChar(c);
        Frame();
    }

    public void Tap(Key k)
    {
        World.Input.SetKey(k, true);
        Frame();
        World.Input.SetKey(k, false);
        Frame();
    }

    public List<UIDrawCommand> Draw()
    {
        // Builds the list from the present state without stepping a frame.
        var list = new List<UIDrawCommand>();
        World.UI.BuildDrawList(list);
        return list;
    }
}

/// <summary>Writes every pointer event it gets to a shared log as "name:event".</summary>
internal sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Starts as a private list; tests assign one list to several recorders to compare order across
    /// objects.
    /// </summary>
    public List<string> Log { get; set; } = new();
    private void Add(string e) => Log.Add($"{Name}:{e}");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
}

/// <summary>Only takes clicks (for bubbling checks).</summary>
internal sealed class ClickCounter : Behaviour, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData e) => Clicks++;
}

/// <summary>Every character is half the font size wide, lines one font size apart; counts its calls.</summary>
internal sealed class FixedMeasurer : ITextMeasurer
{
    public int Calls;
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        Calls++;
        float w = 0;
        // Characters from 0x2E80 up count a full font size, the others half: at size 20, "ab"
        // measures 20. Only width calls raise Calls.
        foreach (var c in text) w += c >= 0x2E80 ? fontSize : fontSize * 0.5f;
        return w;
    }
    public float LineHeight(float fontSize) => fontSize;
}
