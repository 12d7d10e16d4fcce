using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// The treasure box a lost battle may leave on a free board cell. It counts 30 s down and vanishes,
/// unless pressed: a press stops the count for good and, after a rewarded advert (or at once when the
/// test switch turns adverts off), opens the box and, a second later, asks the board to recruit a
/// unit onto its cell, which removes the box. Whatever removes it, the data store forgets it.
/// </summary>
public sealed class TreasureBox : Component, IPointerDownHandler
{
    public const string PrefabPath = "treasurebox/treasurebox.prefab";
    public const string AdvertSource = "限时招募";

    public Text cdText;
    public float existTime;
    public int index;
    public Animator boxAnim;
    public bool updateRunning = true;

    // Set once the reward is granted: a late second reward must not recruit twice.
    bool opened;
    // The whole second on show, so the label is only rebuilt when it changes.
    int shownSecond = int.MinValue;

    protected override void Start() => existTime = TreasureBoxRules.lifeSeconds;

    protected override void Update()
    {
        if (!updateRunning) return;
        existTime -= Time.DeltaTime;
        if (existTime < 0)
        {
            updateRunning = false;
            GameObject.Destroy(gameObject);
        }
        int second = (int)MathF.Floor(MathF.Max(existTime, 0));
        if (cdText != null && second != shownSecond)
        {
            shownSecond = second;
            cdText.text = TreasureBoxRules.CountdownText(existTime);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => OnPressed();

    public void OnPressed()
    {
        if (opened || IsDestroyed) return;
        updateRunning = false;
        if (!DataManager.GetInstance().showRewardAd) SeeAdOver();
        else AdsController.PlayRewardAd(SeeAdOver, AdvertSource, AdType.box_mfzs);
    }

    /// <summary>The reward: the lid opens and the recruit follows a second later, unless the box is gone by then.</summary>
    public void SeeAdOver()
    {
        if (opened || !GameObject.IsAlive(this)) return;
        opened = true;
        boxAnim?.SetTrigger("open");
        int cell = index;
        Tweens.DelayedCall(1f, () => GameEvents.RecuitHero.Send(cell)).SetTarget(this);
    }

    protected override void OnDestroy()
    {
        var dm = DataManager.GetInstance();
        if (dm.treasureBox == this) dm.treasureBox = null;
    }

    /// <summary>
    /// After the result page closed and the board was rebuilt: leaves a box on the first free cell when
    /// a lost battle allows one (<see cref="TreasureBoxRules.CanPlace"/>). Returns the box, or none.
    /// </summary>
    public static TreasureBox PlaceAfterResult(Transform actorNode)
    {
        var dm = DataManager.GetInstance();
        if (GameObject.IsAlive(dm.treasureBox)) return null;
        var stage = dm.GetStageByID(dm.ud.currentStage);
        if (!TreasureBoxRules.CanPlace(dm.isPriorResultWin, dm.treasureBoxTime, GameCommon.GetEmptyCount(), stage?.treasureBox == true))
            return null;
        int cell = GameCommon.GetEmptyNewPos(false, 0);
        if (cell == 0) return null;
        var template = GameResources.Get<GameObject>(PrefabPath);
        if (template == null)
        {
            Log.Error("treasure box template " + PrefabPath + " not found; no box this time");
            return null;
        }
        var go = GameObject.Instantiate(template, actorNode);
        var at = GameCommon.GetPosByIndex(false, cell);
        go.transform.localPosition = new Vector3(at.X, ConstType.modelY, at.Y);
        var box = go.GetComponent<TreasureBox>() ?? go.AddComponent<TreasureBox>();
        box.index = cell;
        dm.treasureBox = box;
        return box;
    }

    /// <summary>Takes the box off the board (a unit moved or placed onto its cell); true when one stood there.</summary>
    public static bool Remove()
    {
        var dm = DataManager.GetInstance();
        var box = dm.treasureBox;
        dm.treasureBox = null;
        if (!GameObject.IsAlive(box)) return false;
        // Its reward, if one is under way, goes with it.
        box.updateRunning = false;
        box.opened = true;
        GameObject.Destroy(box.gameObject);
        return true;
    }

    /// <summary>Play takes a standing box away and the gap to the next one starts again.</summary>
    public static bool RemoveForPlay()
    {
        if (!Remove()) return false;
        DataManager.GetInstance().treasureBoxTime = ConstType.treasureBoxGapTime;
        return true;
    }
}
