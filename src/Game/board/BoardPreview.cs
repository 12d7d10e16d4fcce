using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The board of the boot scene before the main screen exists: opens the content bundle and the
/// tables, builds the current stage's scenery, puts the player's units on their cells, and lights a cell's "select" marker while the
/// pointer presses or drags over it.
/// </summary>
public sealed class BoardPreview : Component
{
    /// <summary>Path of the grid markers: "actorNode/self/grid" followed by the cell index.</summary>
    public const string GridPath = "actorNode/self/grid";

    readonly Dictionary<int, GameObject> selectDict = new();
    bool pressed;

    public bool BundleReady { get; private set; }

    protected override void Start()
    {
        for (int i = 1; i <= 15; i++)
        {
            var grid = GameObject.Find(GridPath + i);
            if (grid != null) selectDict[i] = grid;
        }
        var events = EventManager.GetInstance();
        events.AddListener<int>("FloorPointerDown", OnFloorPointerDown);
        events.AddListener<int>("FloorPointerEnter", OnFloorPointerEnter);
        events.AddListener<int>("FloorPointerUp", OnFloorPointerUp);
        events.AddListener<int>("FloorPointerUpInTrash", OnFloorPointerUp);
        ShowSelectIndex(-1);
        ResourcesManager.GetInstance().LoadAssetBundle(OnBundleLoaded);
    }

    protected override void OnDestroy()
    {
        var events = EventManager.GetInstance();
        events.RemoveListener<int>("FloorPointerDown", OnFloorPointerDown);
        events.RemoveListener<int>("FloorPointerEnter", OnFloorPointerEnter);
        events.RemoveListener<int>("FloorPointerUp", OnFloorPointerUp);
        events.RemoveListener<int>("FloorPointerUpInTrash", OnFloorPointerUp);
    }

    void OnBundleLoaded()
    {
        if (ResourcesManager.GetInstance().bundleindata == null) return;
        var data = DataManager.GetInstance();
        data.LoadingJson();
        BundleReady = true;
        GameCommon.InitScene();
        ShowUnits(data);
    }

    // The player's saved board, drawn with the real unit models where they exist.
    void ShowUnits(DataManager data)
    {
        var actorNode = GameObject.Find("actorNode");
        if (actorNode == null || data.ud?.actorDict == null) return;
        foreach (var (cell, id) in data.ud.actorDict)
        {
            var role = data.GetRoleByID(id);
            var model = role == null ? null : ResourcesManager.GetInstance().GetResources<GameObject>(role.model);
            if (model == null) continue;
            var placeholder = actorNode.transform.Find("placeholder" + cell);
            if (placeholder != null) GameObject.Destroy(placeholder.gameObject);
            var unit = GameObject.Instantiate(model, actorNode.transform);
            unit.name = $"self_{role.type}_{role.ID}|{cell}";
            var pos = GameCommon.GetPosByIndex(false, cell);
            unit.transform.localPosition = new System.Numerics.Vector3(pos.X, ConstType.modelY, pos.Y);
        }
    }

    public void OnFloorPointerDown(int index)
    {
        pressed = true;
        ShowSelectIndex(index);
    }

    public void OnFloorPointerEnter(int index)
    {
        if (pressed) ShowSelectIndex(index);
    }

    public void OnFloorPointerUp(int index)
    {
        pressed = false;
        ShowSelectIndex(-1);
    }

    /// <summary>Lights the "select" marker of one cell; −1 clears them all.</summary>
    public void ShowSelectIndex(int index)
    {
        foreach (var (cell, grid) in selectDict)
        {
            var select = grid.transform.Find("select");
            select?.gameObject.SetActive(cell == index);
        }
    }
}
