namespace Brimvale.Game;

/// <summary>Player texts by id for the interface; an unknown id gives "".</summary>
internal static class Texts
{
    public static string ById(int id) => "";
}
