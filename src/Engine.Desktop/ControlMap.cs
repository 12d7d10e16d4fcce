using System.Globalization;
using System.Numerics;
using System.Text;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Where the shown controls are in the window, for scripts that play the game with real input
/// (the desktop option --controls FILE): they read the place to click here instead of keeping
/// pixel positions that move whenever a layout changes.
///
/// The text has a line "frame N", a line "shown" with the active children of every overlay canvas
/// in draw order (the pages, topmost last), then one line a control:
/// "PATH X Y W H HIT" with the object's slash path (spaces as "_"), its centre and size in window
/// pixels (y down, letterbox included) and HIT 1 when a press at the centre reaches it (nothing is
/// drawn over it), else 0. Controls are the buttons and toggles of the overlay canvases and their
/// parts named with a trailing "@"; 3D pointer targets (every live collider, the board cells among
/// them) are listed by the point their centre shows at, with size 0 0, HIT 1 when the pointer there
/// would reach that collider.
/// </summary>
public sealed class ControlMap
{
    readonly List<RaycastResult> hits = new();
    readonly StringBuilder text = new(4096);
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The map of the world's shown controls for a surface placed as <paramref name="box"/>.</summary>
    public string Describe(World world, Letterbox box)
    {
        text.Clear();
        text.Append("frame ").Append(world.Time.FrameCount.ToString(Inv)).Append('\n');
        var events = EventSystem.Of(world);
        var canvases = events.OverlayCanvases();
        text.Append("shown");
        for (int i = 0; i < canvases.Count; i++)
        {
            var t = canvases[i].transform;
            for (int c = 0; c < t.childCount; c++)
                if (t.GetChild(c).gameObject.activeSelf) text.Append(' ').Append(Clean(t.GetChild(c).gameObject.name));
        }
        text.Append('\n');
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i].transform, events, box);
        Targets(world, events, box);
        return text.ToString();
    }

    void Walk(Transform t, EventSystem events, Letterbox box)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        if (t is RectTransform rt && (go.name.EndsWith('@') || go.GetComponent<Selectable>() != null))
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
            float y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
            var centre = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
            var top = events.RaycastPointer(centre);
            bool reached = top.isUI && top.gameObject != null && top.gameObject.transform.IsChildOf(t);
            Line(go, box, centre, x1 - x0, y1 - y0, reached);
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), events, box);
    }

    void Targets(World world, EventSystem events, Letterbox box)
    {
        var cam = Camera.main;
        var colliders = PhysicsScene.Of(world)?.All;
        if (cam == null || colliders == null) return;
        foreach (var col in colliders)
        {
            if (col == null || !col.isActiveAndEnabled) continue;
            var local = col switch
            {
                BoxCollider b => b.center,
                SphereCollider s => s.center,
                PlaneCollider p => p.center,
                _ => Vector3.Zero,
            };
            var s3 = cam.WorldToScreenPoint(Vector3.Transform(local, col.transform.localToWorldMatrix));
            if (s3.Z <= 0) continue; // behind the camera
            var point = new Vector2(s3.X, s3.Y);
            var top = events.RaycastPointer(point);
            Line(col.gameObject, box, point, 0, 0, !top.isUI && top.collider == col);
        }
    }

    void Line(GameObject go, Letterbox box, Vector2 surfaceCentre, float w, float h, bool reached)
    {
        // Surface pixels have y up from the surface's bottom; the window's y runs down from its top.
        float x = box.x + surfaceCentre.X, y = box.y + (box.height - surfaceCentre.Y);
        text.Append(Clean(go.GetPath())).Append(' ')
            .Append(MathF.Round(x).ToString(Inv)).Append(' ').Append(MathF.Round(y).ToString(Inv)).Append(' ')
            .Append(MathF.Round(w).ToString(Inv)).Append(' ').Append(MathF.Round(h).ToString(Inv)).Append(' ')
            .Append(reached ? '1' : '0').Append('\n');
    }

    static string Clean(string name) => string.IsNullOrEmpty(name) ? "_" : name.Replace(' ', '_').Replace('\n', '_');
}

/// <summary>Keeps a <see cref="ControlMap"/> in a file, rewritten whole (temporary file and rename) when it changes.</summary>
public sealed class ControlMapFile
{
    readonly string path, temp;
    readonly ControlMap map = new();
    string last;
    int frames;
    bool failed;

    public ControlMapFile(string path)
    {
        this.path = Path.GetFullPath(path);
        temp = this.path + ".tmp";
    }

    /// <summary>Rewrites the file every few frames when the controls moved, came or went.</summary>
    public void Frame(World world, Letterbox box)
    {
        if (failed || frames++ % 3 != 0) return;
        string now = map.Describe(world, box);
        // The frame line changes every time; compare what follows it.
        int body = now.IndexOf('\n');
        if (last != null && string.CompareOrdinal(now, body, last, last.IndexOf('\n'), int.MaxValue) == 0) return;
        last = now;
        try
        {
            File.WriteAllText(temp, now);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e)
        {
            failed = true;
            Log.Warning($"control map: cannot write {path}: {e.Message}; no more maps this run");
        }
    }
}
