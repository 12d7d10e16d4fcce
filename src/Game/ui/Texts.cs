namespace Brimvale.Game;

/// <summary>Player texts by id from the text table in the player's language.</summary>
internal static class Texts
{
    /// <summary>The text of <paramref name="id"/>; a missing id is logged by the data store and gives "".</summary>
    public static string ById(int id) => DataManager.GetInstance().GetLanguageByID(id);

    /// <summary>The text of <paramref name="id"/>, or null while the table is not loaded or lacks the id (no log line).</summary>
    public static string ByIdOrNull(int id)
    {
        var dm = DataManager.GetInstance();
        return dm.GetLanguageData().ContainsKey(id) ? dm.GetLanguageByID(id) : null;
    }
}

/// <summary>The text table as the engine's tooltips read it.</summary>
internal sealed class TableTexts : Brimvale.Engine.ITextTable
{
    public string Text(int id) => Texts.ByIdOrNull(id);
}
