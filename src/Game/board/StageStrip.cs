using System.Numerics;

namespace Brimvale.Game;

public enum StageNodeState { Done, Current, Ahead }

/// <summary>
/// The stage progress strip of the main screen: the stages of the current stage's group in id
/// order, each a node (the last one the boss node), and the fill of the strip up to the current stage.
/// </summary>
public static class StageStrip
{
    public const float NodeGap = 67.5f;

    public readonly record struct Node(int stageId, bool boss, StageNodeState state, Vector2 position, string bossIcon);

    public sealed record Strip(float width, float fill, List<Node> nodes);

    public static Strip Build(IEnumerable<StageData> stages, int currentStage)
    {
        StageData current = null;
        foreach (var s in stages) if (s.ID == currentStage) { current = s; break; }
        var group = new List<StageData>();
        if (current != null)
            foreach (var s in stages) if (s.levelList == current.levelList) group.Add(s);
        group.Sort((a, b) => a.ID.CompareTo(b.ID));
        int n = group.Count;
        float width = (n - 1) * NodeGap + 20;
        var nodes = new List<Node>(n);
        if (n < 1) return new Strip(width, 0, nodes);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var s = group[i];
            var state = s.ID < currentStage ? StageNodeState.Done : s.ID == currentStage ? StageNodeState.Current : StageNodeState.Ahead;
            bool boss = i == n - 1;
            if (boss)
            {
                if (s.ID == currentStage) count++;
                nodes.Add(new Node(s.ID, true, state, new Vector2(width / 2, 6), s.bossIcon));
            }
            else
            {
                if (state != StageNodeState.Ahead) count++;
                nodes.Add(new Node(s.ID, false, state, new Vector2(i * NodeGap - width / 2, 0), null));
            }
        }
        // A group of one stage has nothing to fill between; it shows full.
        float fill = n == 1 ? 1 : (count - 1) / (float)(n - 1);
        return new Strip(width, Math.Clamp(fill, 0, 1), nodes);
    }

    /// <summary>The highest stage id not above <paramref name="stage"/>; the stage itself when the table is empty.</summary>
    public static int LastStageAtOrBelow(IEnumerable<int> ids, int stage)
    {
        int best = 0;
        foreach (int id in ids) if (id <= stage && id > best) best = id;
        return best > 0 ? best : Math.Max(1, stage - 1);
    }
}
