using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

/// <summary>
/// A world with a camera looking straight down at the origin from 10 units up, one overlay canvas
/// named "Canvas", and a scripted pointer. Screen positions are pixels of a 540×960 surface unless
/// given; the canvas then has scale 0.5 (one pixel = two canvas units).
/// </summary>
sealed class PointerFixture
{
    public readonly World World;
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly List<string> Events = new();
    public const float Dt = 1 / 60f;

    Vector2 pointer;
    bool down;

    public PointerFixture(float width = 540, float height = 960)
    {
        World = new World(new ManualWallClock());
        World.ScreenSize = new Vector2(width, height);
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.localEulerAngles = new Vector3(90, 0, 0);
        Camera = cam.AddComponent<Camera>();
        Canvas = new GameObject("Canvas", true).AddComponent<Canvas>();
        InputSystem.Of(World);
        Step();
    }

    public RectTransform CanvasRect => (RectTransform)Canvas.transform;

    /// <summary>An image element centred at <paramref name="pixelCenter"/> (parent anchored at its bottom left), <paramref name="pixelSize"/> big.</summary>
    public GameObject Box(string name, Vector2 pixelCenter, Vector2 pixelSize, Transform parent = null)
    {
        var go = new GameObject(name, true);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        var parentOrigin = parent is RectTransform p && p != Canvas.transform ? ParentCornerPixels(p) : Vector2.Zero;
        rt.anchoredPosition = (pixelCenter - parentOrigin) * 2;
        rt.sizeDelta = pixelSize * 2;
        go.AddComponent<Image>();
        return go;
    }

    static Vector2 ParentCornerPixels(RectTransform p)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        p.GetWorldCorners(c);
        return new Vector2(c[0].X, c[0].Y);
    }

    /// <summary>A 3D board cell: a thin box collider at (x, 0, z).</summary>
    public GameObject Cell(string name, float x, float z, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(x, 0, z);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 0.2f, 1.8f);
        return go;
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public T Record<T>(GameObject go) where T : RecordingHandler, new()
    {
        var r = go.AddComponent<T>();
        r.log = Events;
        return r;
    }

    public void Step(InputSnapshot? snapshot = null)
    {
        if (snapshot is { } s) InputSystem.Of(World).Feed(s);
        World.Step(Dt);
    }

    public void Frame(Vector2 at, bool pressed, float wheel = 0, string typed = "", params KeyCode[] keys)
    {
        pointer = at;
        down = pressed;
        Step(new InputSnapshot
        {
            pointerPosition = at, pointerDown = pressed, pointerInside = true, wheel = wheel,
            keysPressed = keys, keysHeld = keys, typed = typed,
        });
    }

    public void Press(Vector2 at) => Frame(at, true);
    public void MoveTo(Vector2 at) => Frame(at, down);
    public void Release() => Frame(pointer, false);
    public void Release(Vector2 at) => Frame(at, false);

    /// <summary>Moves in even steps to <paramref name="to"/>, one frame per step, keeping the button as it is.</summary>
    public void Glide(Vector2 to, int steps = 4)
    {
        var from = pointer;
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
    }

    public void Click(Vector2 at) { Press(at); Release(at); }
    public void Type(string text, params KeyCode[] keys) => Frame(pointer, down, typed: text, keys: keys);
}

/// <summary>Writes "name:Event" for every pointer event its object receives.</summary>
class RecordingHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> log;
    protected void Add(string e) => log?.Add($"{name}:{e}");
    public void OnPointerDown(PointerEventData e) => Add("Down");
    public void OnPointerUp(PointerEventData e) => Add("Up");
    public void OnPointerClick(PointerEventData e) => Add("Click");
    public void OnPointerEnter(PointerEventData e) => Add("Enter");
    public void OnPointerExit(PointerEventData e) => Add("Exit");
}

sealed class DragRecorder : RecordingHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
    public void OnDrag(PointerEventData e) => Add("Drag");
    public void OnEndDrag(PointerEventData e) => Add("EndDrag");
}
