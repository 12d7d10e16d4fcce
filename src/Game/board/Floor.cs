using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// One board cell. Its object is named with a four-character prefix and the cell index ("grid7");
/// it turns the pointer's press, enter, exit and release on its collider into board events carrying
/// that index. The release always reaches the cell where the press began.
/// </summary>
public sealed class Floor : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    /// <summary>The cell index from the object's name, or 0 when the name has none.</summary>
    int Index()
    {
        var n = gameObject.name;
        if (n == null || n.Length <= 4) return 0;
        return int.TryParse(n.AsSpan(4), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : 0;
    }

    static bool Battling => DataManager.GetInstance().gameStart;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Battling) return;
        int index = Index();
        if (index == 0 || gameObject.name.StartsWith('o')) return;
        GameEvents.FloorPointerDown.Send(index);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (Battling) return;
        int index = Index();
        if (index == 0) return;
        GameEvents.FloorPointerEnter.Send(index);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (Battling) return;
        int index = Index();
        if (index == 0) return;
        GameEvents.FloorPointerExit.Send(index);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Battling) return;
        int index = Index();
        if (index == 0) return;
        bool inTrash = GetOverUI(GameObject.Find("Canvas"), eventData);
        (inTrash ? GameEvents.FloorPointerUpInTrash : GameEvents.FloorPointerUp).Send(index);
    }

    // One scratch list per cell: two games on two threads must not share it.
    readonly List<RaycastResult> hits = new();

    /// <summary>True when the topmost interface element under the pointer is the trash icon.</summary>
    public bool GetOverUI(GameObject canvas, PointerEventData eventData)
    {
        if (canvas == null || eventData == null) return false;
        hits.Clear();
        EventSystem.Of(World).RaycastAll(canvas, eventData, hits);
        return hits.Count > 0 && hits[0].gameObject != null && hits[0].gameObject.name == "trashIcon@";
    }
}
