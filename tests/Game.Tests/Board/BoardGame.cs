using System.Numerics;
using Brimvale.Engine;
using Brimvale.Headless;

namespace Brimvale.Game.Tests.Board;

/// <summary>
/// The real game booted headless up to its main screen, with helpers to lay out a board and to
/// drag with the pointer as a player would.
/// </summary>
public sealed class BoardGame : BootedGameFixture
{

    /// <param name="dataDir">An existing data folder (a restart); null makes a fresh one, removed afterwards.</param>
    /// <param name="prepare">Writes files into the fresh data folder before the boot.</param>
    /// <param name="game">The game's options (run mode, language); Debug run mode without.</param>
    public BoardGame(string dataDir = null, string contentRoot = null, bool waitForMainScreen = true, Action<string> prepare = null, GameOptions game = null)
        : base("brimvale-board-", dataDir)
    {
        prepare?.Invoke(DataDir);
        var options = new HeadlessOptions { DataDir = DataDir, ContentRoot = contentRoot };
        if (game != null) options.Game = game;
        Game = new HeadlessGame(options);
        if (waitForMainScreen) Assert.True(Game.WaitForMainScreen(), "the main screen never came up");
    }

    public List<string> Errors() => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    public ShowInfoPage Page => Game.MainScreen;
    public UserData Record => Data.ud;

    /// <summary>Puts the record on a stage with these units and rebuilds the board from it.</summary>
    public void Lay(int stage, params (int cell, int id)[] units)
    {
        Game.World.MakeCurrent();
        Record.currentStage = stage;
        Record.actorDict.Clear();
        foreach (var (c, id) in units) Record.actorDict[c] = id;
        Data.SaveUserData();
        Page.IntScene();
        Game.Step();
    }

    /// <summary>Stands a treasure box on <paramref name="cell"/>, as a lost battle may leave one.</summary>
    public TreasureBox PlaceBox(int cell)
    {
        Game.World.MakeCurrent();
        var box = new GameObject("treasurebox").AddComponent<TreasureBox>();
        box.index = cell;
        Data.treasureBox = box;
        return box;
    }

    /// <summary>Presses a cell, drags over the given cells in turn and lets go over the last one.</summary>
    public void Drag(int from, params int[] over)
    {
        Game.PressCell(from);
        foreach (int c in over) Game.DragToCell(c);
        Game.ReleaseOnCell(over.Length > 0 ? over[^1] : from);
    }

    /// <summary>The board as "cell:id" in cell order, from the units standing on it.</summary>
    public string Units()
        => string.Join(" ", Data.mySelfActors.Where(r => r != null && !r.IsDestroyed).OrderBy(r => r.brickIndex).Select(r => r.brickIndex + ":" + r.roleData.ID));

    /// <summary>The saved record as the next launch would read it.</summary>
    public string SavedBoard()
    {
        var text = Game.Settings.GetString(DataManager.UserDataKey, "");
        var ud = UserData.GetUserData(text);
        return string.Join(" ", ud.actorDict.OrderBy(c => c.Key).Select(c => c.Key + ":" + c.Value));
    }

    public GameObject Find(string path) => Game.Find(path);
    public void Click(GameObject go) => Game.Click(go);

    public bool Marker(int cell, string name) => Game.Cell(cell).transform.Find(name)?.gameObject.activeSelf ?? false;
}
