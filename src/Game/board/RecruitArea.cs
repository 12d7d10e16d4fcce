namespace Brimvale.Game;

/// <summary>
/// Which parts of the recruit area show, for the tutorial of stages 1 and 2 and for normal play.
/// A null member means "leave as it is"; the main screen applies the answer to its buttons.
/// </summary>
public static class RecruitArea
{
    public readonly record struct Input(
        int stage, int stageIndex, int stageNearIndex, int stageFarIndex, int shortMaxLevel,
        double gold, double nearPrice, double farPrice, int nearStock, int farStock, string superAdType,
        bool meleeOnCell3, bool superCountdownRunning = false);

    public record struct Side(bool? gold, bool? ad, bool? super, bool? progress);

    public record struct View
    {
        /// <summary>Handbook, summon, trash and settings.</summary>
        public bool menus;
        public bool blackNode;
        /// <summary>The tutorial hand (and the "moveRole" cue of the board interface).</summary>
        public bool hand;
        public bool? play, summon;
        public Side near, far;
        /// <summary>The Play button's pulse; off while a quadruple offer competes for the eye.</summary>
        public bool? playPulse;
        public bool nearFree, farFree;
        public bool scaleCueNear, scaleCueFar;
        /// <summary>A side cannot be paid: the quadruple offer's count-down starts (and its offer clears).</summary>
        public bool startSuperCountdown;
    }

    public static View Decide(Input i)
    {
        var v = new View();
        switch (i.stage)
        {
            case 1: Stage1(i, ref v); break;
            case 2: Stage2(i, ref v); break;
            default: Normal(i, ref v); break;
        }
        return v;
    }

    static void Normal(Input i, ref View v)
    {
        v.menus = true;
        v.play = true;
        v.summon = true;
        string super = i.superAdType ?? "";
        bool countdown = i.superCountdownRunning;

        bool farOk = Affordable(i.farStock, i.farPrice, i.gold, out v.farFree);
        if (!farOk && !countdown) { v.startSuperCountdown = true; countdown = true; super = ""; }
        bool nearOk = Affordable(i.nearStock, i.nearPrice, i.gold, out v.nearFree);
        if (!nearOk && !countdown) { v.startSuperCountdown = true; super = ""; }

        v.playPulse = true;
        v.far = SideOf(farOk, super, ref v);
        v.near = SideOf(nearOk, super, ref v);
    }

    // Strictly below the gold: with exactly the price the advert offer is shown instead.
    static bool Affordable(int stock, double price, double gold, out bool free)
    {
        free = stock > 0;
        return free || price < gold;
    }

    static Side SideOf(bool affordable, string super, ref View v)
    {
        if (affordable) return new Side(gold: true, ad: false, super: false, progress: true);
        if (super != "")
        {
            v.playPulse = false;
            return new Side(gold: false, ad: false, super: true, progress: false);
        }
        return new Side(gold: false, ad: true, super: false, progress: true);
    }

    static void Stage1(Input i, ref View v)
    {
        if (i.stageIndex == 1 && i.stageFarIndex == 1)
        {
            // Lost the first battle: buy a ranged unit.
            v.play = false;
            v.summon = true;
            v.near = new Side(false, false, false, false);
            v.far = new Side(gold: true, ad: false, super: false, progress: true);
            v.scaleCueFar = true;
            v.blackNode = true;
        }
        else if (i.stageIndex == 1 && i.stageFarIndex >= 2 && i.meleeOnCell3)
        {
            // Bought: drag the melee unit forward.
            v.play = false;
            v.summon = false;
            v.hand = true;
        }
        else
        {
            v.play = true;
            v.summon = false;
        }
    }

    static void Stage2(Input i, ref View v)
    {
        if (i.stageIndex != 0)
        {
            v.play = true;
            v.summon = false;
            return;
        }
        if (i.stageNearIndex == 1)
        {
            // Buy a second melee unit...
            v.play = false;
            v.summon = true;
            v.near = new Side(gold: true, ad: false, super: false, progress: true);
            v.far = new Side(false, false, false, false);
            v.scaleCueNear = true;
            v.blackNode = true;
        }
        else if (i.stageNearIndex >= 2)
        {
            // ...and merge the two.
            if (i.shortMaxLevel == 1)
            {
                v.play = false;
                v.summon = false;
                v.hand = true;
            }
            else
            {
                v.play = true;
                v.summon = false;
            }
        }
    }
}
