namespace Brimvale.Autoplay;

/// <summary>How a simulated player plays: which offers it takes and how carefully it builds its board.</summary>
public sealed record PlayerProfile(string Name, bool TakesAdverts, bool IsCareless, string Description, double EnoughRatio = 0)
{
    /// <summary>A sensible player who never watches an advert (it closes the ones the game shows by itself).</summary>
    public static readonly PlayerProfile NoAdverts = new("no-adverts", false, false,
        "recruits what it can afford, merges the highest equal pair first, melee in front and ranged at the back, sells the lowest unit when a full board stops it, up to two skill charges on a boss from its second try, no advert");

    /// <summary>The same player taking every advert offer: recruit offers, the wheel, boxes, the plane, skills.</summary>
    public static readonly PlayerProfile EveryAdvert = new("every-advert", true, false,
        "as no-adverts, and takes every advert offer: the wheel, treasure and fight boxes, the supply plane, double and quadruple recruits and the suggested skill when its army needs them (one skill at a time, the second once the first has landed); with gold to spare it stops recruiting once its army is as strong as the enemies'",
        EnoughRatio: 1.0);

    /// <summary>A careless player: one purchase a visit, merges only when the board is full, never rearranges.</summary>
    public static readonly PlayerProfile CarelessPlayer = new("careless", false, true,
        "buys one unit a visit, merges only when the board is full, never rearranges, no advert");

    public static readonly PlayerProfile[] All = { NoAdverts, EveryAdvert, CarelessPlayer };

    public static PlayerProfile ByName(string name)
        => All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// The time model of the report. Battles are timed on the game's own clock; the board and the
/// pages are timed by counting the player's actions; adverts by counting them.
/// </summary>
public static class TimeModel
{
    /// <summary>A tap of a button or a drag on the board.</summary>
    public const float SecondsPerAction = 3f;
    /// <summary>A rewarded advert watched to the end.</summary>
    public const float SecondsPerAdvert = 30f;
    /// <summary>An interstitial closed as soon as its close button shows.</summary>
    public const float SecondsPerInterstitial = 5f;
}
