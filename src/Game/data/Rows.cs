namespace Brimvale.Game;

// Row types of the game's tables. Field order is the column order of the binary form.

/// <summary>One text in every supported language.</summary>
public sealed class Language
{
    public int ID;
    public string SimplifiedChinese;
    public string TraditionalChinese;
    public string English;
    public string Portuguese;
    public string Indonesian;
    public string Vietnamese;
    public string Thai;
    public string Spanish;
    public string Japanese;
    public string Arabic;
    public string Russian;
    public string German;
    public string French;
    public string Korean;
}

/// <summary>One unit of the player or of the enemy.</summary>
public sealed class RoleData
{
    public int ID;
    public int level;
    public int fight;
    public int price;
    public int recyclePrice;
    /// <summary>1 melee, 2 ranged.</summary>
    public int type;
    public bool isBoss;
    public int upgradeId;
    public int lowerId;
    public int roleName;
    public double lifeValueShow;
    public double lifeValue;
    public double attackValueShow;
    public double attackValue;
    public string model;
    public string icon;
    public string iconoff;
    public string buyIcon;
    public bool card;
    public string attackSound;
    public string dieSound;
    public float attackDistance;
    public float speed;
    public float radius;
    public double attackFactor;
    public string bulletRes;
    public string bulletEffect;
    public string bulletPosition;
    public float bulletFlySpeed;
}

/// <summary>One stage: enemy line-up, rewards, recruit price curve and scenery.</summary>
public sealed class StageData
{
    public int ID;
    public string roleIds;
    public string cellIndex;
    public double bonus;
    public int bonusBuff;
    public int diamond;
    public double buyRate;
    public double buyCoefficient;
    public string scene;
    public double hpCoefficient;
    public bool skip;
    public bool startShow;
    public bool assist;
    public bool treasureBox;
    public int levelList;
    public string bossIcon;
    public int videoGem;
    public int videoMelee;
    public int videoRemotely;
    public bool skillBox;
}
