using System.Numerics;
using Brimvale.Engine;
using Brimvale.Game;
using Brimvale.Headless;

namespace Brimvale.Autoplay;

/// <summary>Limits of one autoplayed game.</summary>
public sealed class PlayLimits
{
    /// <summary>Stop after this stage is won (0: the whole table).</summary>
    public int LastStage;
    /// <summary>A stage that takes more battles than this ends the game as a wall.</summary>
    public int MaxAttempts = 40;
    /// <summary>Stop after this much game time (0: no limit).</summary>
    public double MaxGameSeconds;
    /// <summary>The fixed frame step; the battle runs on it as on any frame rate.</summary>
    public float FrameStep = 0.1f;
    /// <summary>Folder with "indata" and "builtin"; null plays the content built beside the program.</summary>
    public string ContentRoot;
    /// <summary>Writes every log line of the game here when set.</summary>
    public string LogFile;
    /// <summary>Called after every stage (the soak samples memory there).</summary>
    public Action<StageRecord, Player> AfterStage;
}

/// <summary>
/// One player playing the real game headless: it sees the screen (which buttons and pages are up,
/// the saved record), taps buttons by name and drags units between cells, and never calls into the
/// game's own logic. Every action costs <see cref="TimeModel.SecondsPerAction"/> of game time; a
/// rewarded advert runs its full length on the game's clock.
/// </summary>
public sealed class Player : IDisposable
{
    readonly PlayerProfile profile;
    readonly int seed;
    readonly PlayLimits limits;
    readonly HeadlessGame game;
    readonly GameRecord record;
    readonly GameLog log;
    readonly string dataDir;
    /// <summary>
    /// The player's own whims, seeded from the game's seed: which of two equally good moves it makes
    /// and when it stops the wheel. The game itself draws little (the wheel's speed group, the fight
    /// box's skills, the boss's suggested skill, the recruit offer's unit), so without these two games
    /// of one profile would play alike whatever their seed.
    /// </summary>
    readonly Random whims;

    // The stage being played and what the player has seen so far.
    StageRecord current;
    int bestLevelSeen;
    readonly HashSet<int> enemiesSeen = new();
    readonly HashSet<string> lineUpsSeen = new();
    string sceneSeen = "";
    double playSeconds;
    int stallGuard;

    public GameRecord Record => record;
    double playStart;
    /// <summary>Game time since the main screen came up.</summary>
    public double GameSeconds => game.World.Time.GameTime - playStart;
    public HeadlessGame Game => game;

    public Player(PlayerProfile profile, int seed, PlayLimits limits)
    {
        this.profile = profile;
        this.seed = seed;
        this.limits = limits ?? new PlayLimits();
        whims = new Random(seed);
        record = new GameRecord { Profile = profile.Name, Seed = seed };
        log = GameLog.Begin(record, this.limits.LogFile);
        dataDir = Directory.CreateTempSubdirectory("brimvale-autoplay-").FullName;
        // Adverts run as long as the time model says, so the game's clock moves on while one plays.
        File.WriteAllText(Path.Combine(dataDir, LocalAdSettings.FileName),
            "{ \"rewardSeconds\": " + TimeModel.SecondsPerAdvert.ToString(System.Globalization.CultureInfo.InvariantCulture) + " }");
        game = new HeadlessGame(new HeadlessOptions
        {
            Seed = seed,
            DataDir = dataDir,
            FrameStep = this.limits.FrameStep,
            ContentRoot = this.limits.ContentRoot,
            Game = new GameOptions { RunMode = RunMode.Release },
        });
    }

    public void Dispose()
    {
        try { game.Dispose(); }
        finally
        {
            log.End();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // ---------------------------------------------------------------- the game

    /// <summary>Plays until the table is done or a limit is reached; the record says how it ended.</summary>
    public GameRecord Play()
    {
        try
        {
            if (!game.WaitForMainScreen(2000)) return End("stalled: the main screen never came up");
            // The boot waits on worker threads (real time), so the game's clock is counted from the main screen on.
            playStart = game.World.Time.GameTime;
            Settle();
            var tables = Data;
            int lastStage = tables.GetStageData().Keys.Max();
            if (limits.LastStage > 0) lastStage = Math.Min(lastStage, limits.LastStage);
            while (true)
            {
                var ud = Saved();
                int stage = ud.currentStage;
                if (Trace) Console.Error.WriteLine($"[{game.World.Time.GameTime:F1}] stage {stage} (try {ud.stageIndex}), gold {ud.gold}, board {string.Join(" ", ud.actorDict.OrderBy(c => c.Key).Select(c => c.Key + ":" + c.Value))}");
                if (current == null || current.Stage != stage) BeginStage(stage, ud);
                if (current.Attempts >= limits.MaxAttempts) return End("attempt limit");
                if (limits.MaxGameSeconds > 0 && GameSeconds >= limits.MaxGameSeconds) return End("time limit");

                if (!BoardVisit()) return End("stalled: no Play button at stage " + stage);
                bool won = Fight();
                if (won)
                {
                    FinishStage();
                    if (stage >= lastStage) return End(stage == tables.GetStageData().Keys.Max() ? "table done" : "stage limit");
                }
            }
        }
        catch (StallException e)
        {
            return End("stalled: " + e.Message);
        }
        catch (Exception e)
        {
            record.Errors.Add(e.ToString());
            return End("error: " + e.GetType().Name + ": " + e.Message);
        }
    }

    GameRecord End(string why)
    {
        record.End = why;
        record.GameSeconds = GameSeconds;
        record.ErrorLines = log.Errors;
        foreach (var e in log.FirstErrors) record.Errors.Add(e);
        return record;
    }

    sealed class StallException : Exception
    {
        public StallException(string message) : base(message) { }
    }

    DataManager Data
    {
        get
        {
            game.World.MakeCurrent();
            return DataManager.GetInstance();
        }
    }

    /// <summary>The progress record as saved, as the next launch would read it.</summary>
    UserData Saved() => UserData.GetUserData(game.Settings.GetString(DataManager.UserDataKey, "")) ?? UserData.NewPlayer();

    void BeginStage(int stage, UserData ud)
    {
        var row = Data.GetStageByID(stage);
        current = new StageRecord
        {
            Profile = profile.Name,
            Seed = seed,
            Stage = stage,
            Boss = stage % 5 == 0,
            GoldBefore = ud.gold,
            DiamondsBefore = ud.diamond,
            Price = Data.GetBuyRoleNeed(stage, 1),
        };
        var news = new List<string>();
        if (row != null && row.scene != sceneSeen)
        {
            if (sceneSeen != "") news.Add("scenery");
            sceneSeen = row.scene;
        }
        if (row != null)
        {
            // A line-up never met before (its units and levels, wherever they stand) is new too.
            string lineUp = string.Join(",", Data.GetEnemyInfo(row).Values.OrderBy(id => id));
            if (lineUpsSeen.Add(lineUp) && stage > 2) news.Add("line-up");
            foreach (var id in Data.GetEnemyInfo(row).Values)
            {
                if (enemiesSeen.Add(id) && stage > 1)
                {
                    var r = Data.GetRoleByID(id);
                    news.Add((r?.type == 2 ? "archer " : id >= 1200 ? "boss " : "brute ") + (r?.level ?? 0));
                }
            }
        }
        if (stage == SkillRules.UnlockStage(1)) news.Add("skill 1");
        if (stage == SkillRules.UnlockStage(2)) news.Add("skill 2");
        if (stage == SkillRules.UnlockStage(3)) news.Add("skill 3");
        current.New = string.Join(" ", news.Distinct());
    }

    void FinishStage()
    {
        var ud = Saved();
        current.Won = true;
        current.GoldAfter = ud.gold;
        current.DiamondsAfter = ud.diamond;
        int best = Math.Max(ud.longMaxLevel, ud.shortMaxLevel);
        current.BestLevel = best;
        if (best > bestLevelSeen)
        {
            if (bestLevelSeen > 0) current.New = (current.New + " level " + best).Trim();
            bestLevelSeen = best;
        }
        current.PlaySecondsAtEnd = playSeconds;
        record.Stages.Add(current);
        limits.AfterStage?.Invoke(current, this);
    }

    // ---------------------------------------------------------------- time

    void SpendAction(double alreadySpent = 0)
    {
        double rest = TimeModel.SecondsPerAction - alreadySpent;
        if (rest > 0) game.StepSeconds((float)rest);
        current.BoardSeconds += TimeModel.SecondsPerAction;
        playSeconds += TimeModel.SecondsPerAction;
    }

    /// <summary>Does one player action (a tap or a drag) and lets the rest of its time pass.</summary>
    void Act(Action action)
    {
        double start = game.World.Time.GameTime;
        action();
        SpendAction(game.World.Time.GameTime - start);
        HandleAdverts();
    }

    // ---------------------------------------------------------------- the screen as the player sees it

    GameObject Canvas => game.Find("Canvas");

    /// <summary>An interface element by name anywhere under the canvas, when it is on show.</summary>
    GameObject Shown(string name)
    {
        var go = FindDeep(Canvas?.transform, name);
        return go != null && go.activeInHierarchy ? go : null;
    }

    GameObject ShownIn(GameObject root, string name)
    {
        var go = FindDeep(root?.transform, name);
        return go != null && go.activeInHierarchy ? go : null;
    }

    static GameObject FindDeep(Transform t, string name)
    {
        if (t == null) return null;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            string n = c.gameObject.name;
            // Elements the page binds by name carry an "@" in the template.
            if (n == name || (n.Length == name.Length + 1 && n[^1] == '@' && n.StartsWith(name, StringComparison.Ordinal))) return c.gameObject;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindDeep(children[i], name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The page on top of the canvas (the last one shown), or none.</summary>
    UIPage TopPage()
    {
        var canvas = Canvas;
        if (canvas == null) return null;
        var children = canvas.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var go = children[i].gameObject;
            if (!go.activeInHierarchy) continue;
            var page = go.GetComponent<UIPage>();
            if (page != null) return page;
        }
        return null;
    }

    string TopPageName() => TopPage()?.GetPageName();

    /// <summary>The board as the record has it: cell to unit id.</summary>
    Dictionary<int, int> Board() => new(Saved().actorDict);

    static readonly bool Trace = Environment.GetEnvironmentVariable("BRIMVALE_AUTOPLAY_TRACE") == "1";

    void Tap(GameObject go)
    {
        if (Trace) Console.Error.WriteLine($"[{game.World.Time.GameTime:F1}] tap {go.name} (top {TopPageName()})");
        game.Click(go);
    }

    void Drag(int from, int to)
    {
        if (Trace) Console.Error.WriteLine($"[{game.World.Time.GameTime:F1}] drag {from} -> {to}");
        game.PressCell(from);
        game.DragToCell(to);
        game.ReleaseOnCell(to);
    }

    // ---------------------------------------------------------------- adverts and pages that come by themselves

    AdvertCard CoveringCard()
    {
        var overlay = game.Find("LocalAdOverlay");
        if (overlay == null) return null;
        foreach (var card in overlay.GetComponentsInChildren<AdvertCard>())
            if (card.coversGame && GameObject.IsAlive(card) && !card.IsDone) return card;
        return null;
    }

    /// <summary>Watches a rewarded advert to its end, closes an interstitial; true when one was up.</summary>
    bool HandleAdverts()
    {
        bool any = false;
        for (int guard = 0; guard < 20; guard++)
        {
            var card = CoveringCard();
            if (card == null) return any;
            any = true;
            if (card.kind == AdvertCard.Kind.Rewarded)
            {
                current.Adverts += 1;
                current.AdvertSeconds += TimeModel.SecondsPerAdvert;
                playSeconds += TimeModel.SecondsPerAdvert;
                int frames = 0;
                while (CoveringCard() == card && frames++ < (TimeModel.SecondsPerAdvert + 10) / limits.FrameStep) game.Step();
                if (CoveringCard() == card) throw new StallException("a rewarded advert never ended");
            }
            else
            {
                current.Interstitials += 1;
                current.AdvertSeconds += TimeModel.SecondsPerInterstitial;
                playSeconds += TimeModel.SecondsPerInterstitial;
                game.StepSeconds(TimeModel.SecondsPerInterstitial);
                var close = ShownIn(card.gameObject, "closeBtn");
                if (close != null) Tap(close);
                else game.PressKey(KeyCode.Escape);
                game.Step();
            }
        }
        return any;
    }

    /// <summary>Deals with a page over the main screen; true when one was there.</summary>
    bool HandlePage()
    {
        var page = TopPage();
        if (page == null) return false;
        string name = page.GetPageName();
        if (name == ShowInfoPage.PageName) return false;
        var root = page.gameObject;
        switch (name)
        {
            case "GameOverPage":
                ResultPage(root);
                return true;
            case "FightBoxRewardPage":
                TapOrBack(root, "collectBtn");
                return true;
            case "ExtraCashPage":
                TapOrBack(root, profile.TakesAdverts ? "collectBtn" : "closeBtn");
                return true;
            case "OffLinePage":
                TapOrBack(root, profile.TakesAdverts ? "adBtn" : "getBtn");
                return true;
            case "TipsPage":
                TapOrBack(root, "cancelBtn");
                return true;
            default:
                TapOrBack(root, "closeBtn");
                return true;
        }
    }

    void TapOrBack(GameObject root, string button)
    {
        var b = ShownIn(root, button);
        if (b == null && button != "closeBtn") b = ShownIn(root, "closeBtn");
        Act(() =>
        {
            if (b != null) Tap(b);
            else game.PressKey(KeyCode.Escape);
        });
        game.Step(Math.Max(1, (int)(0.5f / limits.FrameStep)));
    }

    /// <summary>The board is up and idle: the main screen on top, its board interface shown and not covered.</summary>
    bool BoardReady()
    {
        if (Data.gameStart) return false;
        if (TopPageName() != ShowInfoPage.PageName) return false;
        if (CoveringCard() != null) return false;
        var info = Shown("info");
        if (info == null) return false;
        if (Shown("black") != null) return false;
        return true;
    }

    /// <summary>Lets the game run until the board is ready, dealing with what comes up on the way.</summary>
    void Settle(double maxSeconds = 30)
    {
        double start = game.World.Time.GameTime;
        while (!BoardReady())
        {
            if (game.World.Time.GameTime - start > maxSeconds && Trace)
                foreach (var ch in Canvas.transform.children) Console.Error.WriteLine("  canvas child " + ch.gameObject.name + " active " + ch.gameObject.activeInHierarchy);
            if (game.World.Time.GameTime - start > maxSeconds)
                throw new StallException("the board did not come back (top page " + (TopPageName() ?? "none") + ", battle " + Data.gameStart
                    + ", board interface " + (Shown("info") != null) + ", cover " + (Shown("black") != null) + ", advert " + (CoveringCard() != null) + ")");
            if (HandleAdverts()) continue;
            if (HandlePage()) continue;
            game.Step();
        }
    }

    // ---------------------------------------------------------------- the board

    /// <summary>A visit of the board until the player presses Play; false when Play never shows.</summary>
    readonly HashSet<string> offersTaken = new();

    bool BoardVisit()
    {
        offersTaken.Clear();
        Settle();
        int stage = Saved().currentStage;
        if (stage <= 2) Tutorial(stage);
        else if (profile.IsCareless) CarelessVisit();
        else SensibleVisit();
        Settle();
        var play = Shown("playBtn");
        if (play == null) return false;
        var ud = Saved();
        var row = Data.GetStageByID(ud.currentStage);
        var roles = Data.GetRoleData();
        current.ArmyStrength = Strength.Army(roles, ud.actorDict.Values);
        if (current.Attempts == 0) current.FirstArmyStrength = current.ArmyStrength;
        var enemies = Data.GetEnemyInfo(row).Values.ToList();
        current.EnemyStrength = Strength.Enemies(roles, row, enemies);
        current.EnemyLevel = enemies.Count == 0 ? 0 : enemies.Max(id => Data.GetRoleByID(id)?.level ?? 0);
        current.Units = ud.actorDict.Count;
        Act(() => Tap(play));
        return true;
    }

    void Tutorial(int stage)
    {
        for (int guard = 0; guard < 10; guard++)
        {
            Settle();
            var buy = Shown("addLongGoldBtn") ?? Shown("addShortGoldBtn");
            if (buy != null && Shown("blackNode") != null)
            {
                Act(() => Tap(buy));
                continue;
            }
            if (Shown("moveAnimation") != null)
            {
                if (stage == 1) Act(() => Drag(BoardRules.TutorialFrom, 13));
                else
                {
                    int from = Board().Where(c => c.Key != 13 && c.Value == ConstType.nearLowestId).Select(c => c.Key).FirstOrDefault();
                    if (from == 0) return;
                    Act(() => Drag(from, 13));
                    WatchShowcase();
                }
                continue;
            }
            return;
        }
    }

    void SensibleVisit()
    {
        for (int guard = 0; guard < 80; guard++)
        {
            Settle();
            if (profile.TakesAdverts && TakeAdvertOffer()) continue;
            if (TakeFightBox()) continue;
            if (Merge(highestFirst: true)) continue;
            if (Buy()) continue;
            if (SellForRoom()) continue;
            if (Arrange()) continue;
            return;
        }
    }

    void CarelessVisit()
    {
        bool bought = false;
        for (int guard = 0; guard < 40; guard++)
        {
            Settle();
            if (TakeFightBox()) continue;
            if (Board().Count >= BoardRules.CellCount && Merge(highestFirst: false)) continue;
            if (!bought && Buy()) { bought = true; continue; }
            return;
        }
    }

    RoleData Role(int id) => Data.GetRoleByID(id);

    static int Row(int cell) => (cell - 1) / 5;

    /// <summary>Merges one equal pair: the highest (or lowest) level first, onto the front one for melee, the back one for ranged.</summary>
    bool Merge(bool highestFirst)
    {
        var board = Board();
        // Between a melee and a ranged pair of the same level, and between cells equally far
        // forward (or back) and from the middle, the player picks as it likes.
        var pairs = board.GroupBy(c => c.Value)
            .Where(g => g.Count() >= 2 && (Role(g.Key)?.upgradeId ?? 0) != 0)
            .Select(g => (group: g, whim: whims.Next()))
            .OrderBy(p => (highestFirst ? -1 : 1) * (Role(p.group.Key)?.level ?? 0))
            .ThenBy(p => p.whim)
            .ToList();
        if (pairs.Count == 0) return false;
        var group = pairs[0].group;
        bool melee = Role(group.Key)?.type == 1;
        var cells = group.Select(c => (cell: c.Key, whim: whims.Next()))
            .OrderBy(c => melee ? -Row(c.cell) : Row(c.cell)).ThenBy(c => Math.Abs((c.cell - 1) % 5 - 2)).ThenBy(c => c.whim)
            .Select(c => c.cell).ToList();
        int target = cells[0], from = cells[1];
        int before = board.Count;
        var ud = Saved();
        Act(() => Drag(from, target));
        var after = Saved();
        // A unit never held before is shown off first (either kind's best level).
        if (after.shortMaxLevel > ud.shortMaxLevel || after.longMaxLevel > ud.longMaxLevel) WatchShowcase();
        Settle();
        if (Board().Count >= before) Stall("a merge of " + from + " onto " + target + " did nothing");
        return true;
    }

    /// <summary>A merge into a level never held before shows the new unit, then its page: the player watches and closes it.</summary>
    void WatchShowcase()
    {
        double start = game.World.Time.GameTime;
        while (TopPageName() != "NewRolePage" && game.World.Time.GameTime - start < 6) game.Step();
        double watched = game.World.Time.GameTime - start;
        current.BoardSeconds += watched;
        playSeconds += watched;
    }

    void Stall(string what)
    {
        if (++stallGuard > 20) throw new StallException(what);
    }

    /// <summary>Buys the kind the army lacks (two melee to one ranged, by weight), or the other one if only that is affordable.</summary>
    bool Buy()
    {
        var board = Board();
        if (board.Count >= BoardRules.CellCount) return false;
        if (Enough(board)) return false;
        double melee = 0, ranged = 0;
        foreach (var id in board.Values)
        {
            var r = Role(id);
            if (r == null) continue;
            double w = Math.Pow(2, r.level - 1);
            if (r.type == 1) melee += w; else ranged += w;
        }
        bool wantMelee = melee < 2 * ranged + 1;
        var first = Shown(wantMelee ? "addShortGoldBtn" : "addLongGoldBtn");
        var second = Shown(wantMelee ? "addLongGoldBtn" : "addShortGoldBtn");
        var button = first ?? second;
        if (button == null) return false;
        int before = board.Count;
        Act(() => Tap(button));
        Settle();
        if (Board().Count <= before) { Stall("a recruit did nothing"); return false; }
        return true;
    }

    /// <summary>
    /// The army already looks stronger than the line-up across the board (its units and levels are on
    /// show) by the profile's margin: the player keeps the rest of its gold for later.
    /// </summary>
    bool Enough(Dictionary<int, int> board)
    {
        double enoughRatio = profile.EnoughRatio;
        if (enoughRatio <= 0) return false;
        var row = Data.GetStageByID(current.Stage);
        if (row == null) return false;
        var roles = Data.GetRoleData();
        double enemy = Strength.Enemies(roles, row, Data.GetEnemyInfo(row).Values);
        return enemy > 0 && Strength.Army(roles, board.Values) >= enoughRatio * enemy;
    }

    /// <summary>One move towards melee in front and ranged at the back.</summary>
    bool Arrange()
    {
        var board = Board();
        bool IsMelee(int id) => Role(id)?.type == 1;
        // A ranged unit in front of a melee unit: swap them.
        foreach (var r in board.Where(c => !IsMelee(c.Value)).OrderByDescending(c => Row(c.Key)))
        {
            var m = board.Where(c => IsMelee(c.Value) && Row(c.Key) < Row(r.Key)).OrderBy(c => Row(c.Key)).FirstOrDefault();
            if (m.Key != 0 && m.Value != r.Value)
            {
                Act(() => Drag(m.Key, r.Key));
                Settle();
                return true;
            }
        }
        // A melee unit that could stand further forward, a ranged one further back.
        foreach (var m in board.Where(c => IsMelee(c.Value)).OrderBy(c => Row(c.Key)))
        {
            int free = FrontOrder.FirstOrDefault(c => !board.ContainsKey(c) && Row(c) > Row(m.Key));
            if (free != 0)
            {
                Act(() => Drag(m.Key, free));
                Settle();
                return true;
            }
        }
        foreach (var r in board.Where(c => !IsMelee(c.Value)).OrderByDescending(c => Row(c.Key)))
        {
            int free = ConstType.emptyPriority.FirstOrDefault(c => !board.ContainsKey(c) && Row(c) < Row(r.Key));
            if (free != 0)
            {
                Act(() => Drag(r.Key, free));
                Settle();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A full board of unequal units that gold could add to: the lowest unit goes to the trash (with
    /// the dialog's OK), so that a recruit can land and merge upwards.
    /// </summary>
    bool SellForRoom()
    {
        var board = Board();
        if (board.Count < BoardRules.CellCount) return false;
        if (Enough(board)) return false;
        if (Shown("addShortGoldBtn") == null && Shown("addLongGoldBtn") == null) return false;
        var trash = Shown("trashIcon");
        if (trash == null) return false;
        // Recruit melee and sell the lowest ranged unit (the lowest other melee unit when none is
        // left), so that two level-1 units can meet and the merges run up the melee chain.
        bool melee = true;
        var buy = Shown(melee ? "addShortGoldBtn" : "addLongGoldBtn");
        if (buy == null) return false;
        int kind = melee ? 1 : 2;
        int keep = melee ? ConstType.nearLowestId : ConstType.farLowestId;
        var others = board.Where(c => Role(c.Value)?.type != kind).ToList();
        var pool = others.Count > 0 ? others : board.Where(c => c.Value != keep).ToList();
        if (pool.Count == 0) return false;
        var lowest = pool.OrderBy(c => Role(c.Value)?.level ?? 0).First();
        Act(() =>
        {
            game.PressCell(lowest.Key);
            var to = game.ScreenPointOf(trash);
            var from = game.CellPoint(lowest.Key);
            for (int i = 1; i <= 4; i++) game.PointerMove(Vector2.Lerp(from, to, i / 4f) );
            game.HoldPointer(to);
            game.Step();
            game.PointerUp(to);
        });
        var tips = TopPage();
        if (tips != null && tips.GetPageName() == "TipsPage")
        {
            var ok = ShownIn(tips.gameObject, "okBtn");
            if (ok != null) Act(() => Tap(ok));
        }
        Settle();
        if (Board().Count >= board.Count) { Stall("a sale did nothing"); return false; }
        buy = Shown(melee ? "addShortGoldBtn" : "addLongGoldBtn");
        if (buy != null)
        {
            Act(() => Tap(buy));
            Settle();
        }
        return true;
    }

    static readonly int[] FrontOrder = { 13, 12, 14, 11, 15, 8, 7, 9, 6, 10, 3, 2, 4, 1, 5 };

    bool TakeFightBox()
    {
        var box = Shown("fightBoxBtn");
        if (box == null) return false;
        var ud = Saved();
        if (ud.fightBoxCount <= 0) return false;
        bool ready = FightBoxRules.IsReady(ud, game.World.Time.UnixSeconds) && FightBoxRules.Remaining(ud, game.World.Time.UnixSeconds) < 0;
        if (!ready && !profile.TakesAdverts) return false;
        Act(() => Tap(box));
        Settle();
        return Saved().fightBoxCount < ud.fightBoxCount;
    }

    /// <summary>The every-advert player's offers on the board: quadruple and double recruits, the treasure box, the supply plane.</summary>
    bool TakeAdvertOffer()
    {
        var board = Board();
        if (board.Count < BoardRules.CellCount && !Enough(board))
        {
            foreach (var name in new[] { "addShortSuperAdBtn", "addLongSuperAdBtn", "addShortAdBtn", "addLongAdBtn" })
            {
                var b = Shown(name);
                // Each offer is taken once a board visit: the next one comes after the next battle.
                if (b == null || !offersTaken.Add(name)) continue;
                Act(() => Tap(b));
                Settle();
                if (Board().Count > board.Count) return true;
                Stall("the advert recruit " + name + " gave nothing");
                return false;
            }
        }
        var box = game.Find("treasurebox");
        if (box != null && box.activeInHierarchy)
        {
            int before = board.Count;
            Act(() => game.Tap(game.ScreenPointOf(box)));
            Settle();
            if (Board().Count > before) return true;
            Stall("the treasure box gave nothing");
        }
        var plane = game.Find("airplane");
        if (plane != null && plane.activeInHierarchy && board.Count < BoardRules.CellCount - 2)
        {
            int before = board.Count;
            Act(() => game.Tap(game.ScreenPointOf(plane)));
            Settle();
            if (Board().Count > before) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- the battle and its result

    /// <summary>Runs the battle Play started, uses skills on boss stages, deals with the result page; true for a win.</summary>
    bool Fight()
    {
        current.Attempts += 1;
        double start = game.World.Time.GameTime;
        int skillPresses = 0;
        var pressed = new HashSet<int>();
        int stage = current.Stage;
        double advertSeconds = current.AdvertSeconds;
        double fought = -1;
        while (TopPageName() != "GameOverPage")
        {
            if (fought < 0 && !Data.gameStart) fought = game.World.Time.GameTime - start;
            if (game.World.Time.GameTime - start > 900) throw new StallException("a battle of stage " + stage + " never ended");
            // A boss is tried with the army alone first; the skills (held charges, or adverts for the
            // advert player) come in from the second try on. The advert player, who may pay for a skill
            // with an advert, presses one at a time, the second once the first has landed and the boss
            // still stands.
            bool skillsNow = current.Boss && current.Attempts >= 2;
            double since = game.World.Time.GameTime - start - (current.AdvertSeconds - advertSeconds);
            double wait = profile.TakesAdverts ? SecondsBetweenSkills : 0;
            if (skillsNow && skillPresses < MaxSkillsPerTry && since > 0.5 + wait * skillPresses && Data.gameStart)
            {
                skillPresses += 1;
                UseSkill(pressed);
            }
            if (CoveringCard() != null) { HandleAdverts(); continue; }
            game.Step();
        }
        // Adverts watched for skills are advert time, not battle time.
        double battle = game.World.Time.GameTime - start - (current.AdvertSeconds - advertSeconds);
        current.BattleSeconds += battle;
        // The fight itself, without the wait for the result page.
        current.LastBattleSeconds = fought < 0 ? battle : fought;
        playSeconds += battle;
        // The page has opened once its first frame has run.
        game.Step(2);
        var page = TopPage();
        bool won = ShownIn(page.gameObject, "victoryNode") != null;
        ResultPage(page.gameObject);
        Settle();
        return won;
    }

    /// <summary>Skills a player fires in one battle.</summary>
    public const int MaxSkillsPerTry = 2;
    /// <summary>A skill's hits have landed this long after its press: the player looks before pressing the next.</summary>
    public const double SecondsBetweenSkills = 2.0;

    /// <summary>Fires one skill not yet pressed in this battle: a held charge, or for the advert player an advert for the suggested one.</summary>
    void UseSkill(HashSet<int> pressed)
    {
        var ud = Saved();
        int stage = ud.currentStage;
        string[] buttons = { "skillOneBtn", "skillTwoBtn", "skillThreeBtn" };
        int[] charges = { ud.skill1Count, ud.skill2Count, ud.skill3Count };
        // The skill the battle suggests (its button glows).
        int suggested = 0;
        string[] glows = { "skillOneEffect", "skillTwoEffect", "skillThreeEffect" };
        for (int s = 1; s <= 3 && suggested == 0; s++)
            if (Shown(glows[s - 1]) != null) suggested = s;
        for (int s = 1; s <= 3; s++)
        {
            if (!SkillRules.IsUnlocked(s, stage) || pressed.Contains(s)) continue;
            // Held charges are used; the advert player also watches one advert for the suggested skill.
            if (charges[s - 1] <= 0 && !(profile.TakesAdverts && s == Math.Max(1, suggested))) continue;
            var b = Shown(buttons[s - 1]);
            if (b == null || !Data.gameStart) continue;
            pressed.Add(s);
            Tap(b);
            current.SkillUses += 1;
            HandleAdverts();
            game.Step();
            return;
        }
    }

    void ResultPage(GameObject page)
    {
        // The interstitial the result may bring covers the page first.
        game.StepSeconds(1f);
        HandleAdverts();
        if (profile.TakesAdverts)
        {
            var spin = ShownIn(page, "spinBtn");
            if (spin != null)
            {
                // The wheel turns a while before the player stops it: somewhere within one tap's
                // time, so where the pointer stops differs from game to game.
                float pause = (float)whims.NextDouble() * (TimeModel.SecondsPerAction - 0.5f);
                Act(() =>
                {
                    game.StepSeconds(pause);
                    Tap(spin);
                });
                if (TopPageName() == "GameOverPage") game.StepSeconds(1.5f);
                if (TopPageName() != "GameOverPage") return;
            }
        }
        double start = game.World.Time.GameTime;
        GameObject thank;
        while ((thank = ShownIn(page, "thankBtn")) == null || CoveringCard() != null)
        {
            if (HandleAdverts()) continue;
            if (game.World.Time.GameTime - start > 10) throw new StallException("the result page shows no close button");
            game.Step();
        }
        Act(() => Tap(thank));
        double wait = game.World.Time.GameTime;
        while (TopPageName() == "GameOverPage" && game.World.Time.GameTime - wait < 10) game.Step();
    }
}
