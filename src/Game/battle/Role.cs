using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// A unit on the board and in battle. The board reads its cell, row and life bar; the battle
/// drives it through its state machine. Set up by <see cref="Init"/> right after the main screen
/// creates it from its model template.
/// </summary>
public partial class Role : Component
{
    /// <summary>0 for every real unit; skill attackers carry 1, 2 or 3.</summary>
    public int skillFlag;
    public RoleData roleData;
    public bool isEnemy;
    /// <summary>The board cell, 1 to 15.</summary>
    public int brickIndex;
    public double life;
    /// <summary>Home position on the board, relative to the actor node.</summary>
    public Vector3 originalPos;
    public Animator anim;
    /// <summary>True when the unit may begin an attack.</summary>
    public bool attackOver = true;
    public Image blueLife, redLife, lifebg;
    public GameObject lifebgRed, lifebgBlue, lifeGo;
    /// <summary>Life multiplier: 1 for the player's units, the stage's hpCoefficient for enemies.</summary>
    public double createStageLifeScale = 1;

    public double FullLife => (roleData?.lifeValue ?? 0) * createStageLifeScale;

    public void Init(int roleId, bool isEnemy, int index, Vector3 originalPos)
    {
        var dm = DataManager.GetInstance();
        var stage = dm.ud == null ? null : dm.GetStageByID(dm.ud.currentStage);
        createStageLifeScale = isEnemy && stage != null ? stage.hpCoefficient : 1;
        brickIndex = index;
        this.isEnemy = isEnemy;
        roleData = dm.GetRoleByID(roleId);
        life = FullLife;
        this.originalPos = originalPos;
        transform.localPosition = originalPos;
        if (isEnemy) transform.localRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        anim = GetComponentInChildren<Animator>(true);
        lifeGo = transform.Find("Canvas/life")?.gameObject;
        redLife = transform.Find("Canvas/life/redLife")?.gameObject.GetComponent<Image>();
        blueLife = transform.Find("Canvas/life/blueLife")?.gameObject.GetComponent<Image>();
        lifebg = transform.Find("Canvas/life/bg")?.gameObject.GetComponent<Image>();
        lifebgRed = transform.Find("Canvas/life/bg/lifebgRed")?.gameObject;
        lifebgBlue = transform.Find("Canvas/life/bg/lifebgBlue")?.gameObject;
        lifebg?.gameObject.SetActive(true);
        redLife?.gameObject.SetActive(isEnemy);
        lifebgRed?.SetActive(isEnemy);
        blueLife?.gameObject.SetActive(!isEnemy);
        lifebgBlue?.SetActive(!isEnemy);
    }

    /// <summary>New home position; the unit moves there at once.</summary>
    public void RefreshOriginalPos(Vector3 v)
    {
        originalPos = v;
        transform.localPosition = v;
    }

    public void HideLifeStatus() => lifeGo?.SetActive(false);
    public void ShowLifeStatus() => lifeGo?.SetActive(true);

    /// <summary>Own position plus the local offset of the "beatPos" child (not rotated or scaled).</summary>
    public Vector3 GetBeatPos()
    {
        var p = transform.localPosition;
        var beat = transform.Find("beatPos");
        return beat == null ? p : p + beat.localPosition;
    }
}
