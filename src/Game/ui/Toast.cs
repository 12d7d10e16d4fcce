using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>A short message over the screen that destroys itself after its own time (real time).</summary>
public sealed class Toast : Component
{
    public const string PrefabPath = "Prefab/Stay/Toast";

    public Text text;

    internal static Toast Create(Transform parent)
    {
        var template = Prefabs.Load(PrefabPath);
        if (template == null)
        {
            Log.Error("can't load the template " + PrefabPath);
            return null;
        }
        var go = GameObject.Instantiate(template, parent);
        return go.GetComponent<Toast>() ?? go.AddComponent<Toast>();
    }

    public void Show(string msg, float time)
    {
        text ??= GetComponentInChildren<Text>(true);
        if (text != null) text.text = msg ?? "";
        // Real time: a toast shown while the game is paused still goes.
        var go = gameObject;
        Tweens.DelayedCall(time, () => { if (GameObject.IsAlive(go)) GameObject.Destroy(go); }).SetTarget(this);
    }
}
