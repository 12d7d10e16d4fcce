namespace Brimvale.Game;

/// <summary>
/// Runs one stage battle at a time between the board's units (<see cref="DataManager.mySelfActors"/>)
/// and the stage's enemies (<see cref="DataManager.enemyActors"/>). The main screen calls
/// <see cref="Update"/> every frame while <see cref="DataManager.gameStart"/> is set.
/// </summary>
public sealed class BattleEngine
{
    public double myselfTotalLife, enemyTotalLife, myselfNowLife, enemyNowLife;
    /// <summary>Gold earned so far in the running battle.</summary>
    public double tempGold;
    /// <summary>Real seconds since the start of the app when Play was pressed.</summary>
    public float startTime;
    public bool isWin;
    public float deamgePercent;

    /// <summary>The current world's battle driver, made on the first call.</summary>
    public static BattleEngine GetInstance() => WorldLocal<BattleEngine>.GetOrCreate(static () => new BattleEngine());

    public void InitBattle(int stageId)
    {
        tempGold = 0;
    }

    public void Update(float deltaTime)
    {
    }

    public double GetMySelfPercent() => myselfTotalLife > 0 ? myselfNowLife / myselfTotalLife : 0;
    public double GetEnemyPercent() => enemyTotalLife > 0 ? enemyNowLife / enemyTotalLife : 0;
}
