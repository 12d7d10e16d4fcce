using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>A blocking wait that stays exactly its 4 seconds: its close button works only once they are over, when the page has already gone.</summary>
public sealed class LoadingPage : UIPage, IBackKeyHandler
{
    public const string PageName = "LoadingPage";
    public static string GetPrefabPath() => "Prefab/LoadingPage";
    public override string GetPageName() => PageName;

    public const float StaySeconds = 4f;

    public Button closeBtn;
    public float timeStay;
    public bool canClose;
    /// <summary>The turning wheel, for the eye only.</summary>
    public RectTransform spinner;

    bool popped;

    protected override void Start()
    {
        canClose = false;
        closeBtn?.onClick.AddListener(OnCloseClicked);
    }

    protected override void OnDestroy() => closeBtn?.onClick.RemoveListener(OnCloseClicked);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (spinner != null) spinner.localRotation = spinner.localRotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -dt * 4f);
        if (popped) return;
        timeStay += dt;
        if (timeStay > StaySeconds)
        {
            canClose = true;
            popped = true;
            UIManager.GetInstance().PopPage(PageName, AnimationType.None);
        }
    }

    public void OnCloseClicked()
    {
        if (!canClose || popped) return;
        popped = true;
        UIManager.GetInstance().PopPage(PageName, AnimationType.None);
    }

    // A blocking wait: the back key waits too.
    public bool OnBackKey() => true;
}
