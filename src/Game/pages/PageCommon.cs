using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>What the reward pages share: their sounds, the stage row they pay from, and icons.</summary>
internal static class PageCommon
{
    public const string ClickSound = ConstType.BUTTON_SOUND_EFFECT;
    public const string GoldFlySound = "Audio/goldfly.wav";

    public static void Play(string sound) => AlwaysAdHere.instance?.PlayEffect(sound);

    /// <summary>
    /// The stage row a page pays from. A record whose stage lies past the table (a shortened table
    /// after an update) pays from the last row below it rather than nothing; no row at all is logged.
    /// </summary>
    public static StageData StageRow(string page)
    {
        var dm = DataManager.GetInstance();
        int stage = dm.ud?.currentStage ?? 1;
        var row = dm.GetStageByID(stage);
        if (row != null) return row;
        StageData best = null;
        foreach (var (id, s) in dm.GetStageData())
            if (id <= stage && (best == null || id > best.ID)) best = s;
        if (best != null) Log.Warning($"{page}: no stage row {stage}; paying from stage {best.ID}");
        else Log.Error($"{page}: no stage row {stage} and none below it; the page pays nothing");
        return best;
    }

    /// <summary>Shows a built-in sprite on an image at its native size; a missing sprite is logged and the image keeps its own.</summary>
    public static void SetBuiltinSprite(Image image, string path)
    {
        if (image == null) return;
        var sprite = ResourcesManager.GetInstance().GetBuiltin<Sprite>(path);
        if (sprite == null) { Log.Error("can't find the sprite " + path); return; }
        image.sprite = sprite;
        image.SetNativeSize();
    }

    /// <summary>Loads a bundle sprite (unit icons) in the background and shows it when it arrives, if the image is still there.</summary>
    public static void SetBundleSprite(Image image, string path, bool nativeSize)
    {
        if (image == null || string.IsNullOrEmpty(path)) return;
        // Hidden until the picture arrives, so the slot never flashes the template's placeholder.
        image.enabled = false;
        ResourcesManager.GetInstance().GetResourcesAsync<Sprite>(path, sprite =>
        {
            if (!GameObject.IsAlive(image)) return;
            image.enabled = true;
            if (sprite == null) { Log.Error("can't find the sprite " + path); return; }
            image.sprite = sprite;
            if (nativeSize) image.SetNativeSize();
        });
    }
}
