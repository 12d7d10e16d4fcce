namespace Brimvale.Game;

/// <summary>Text table ids the meta pages set from code.</summary>
public static class MetaPageTexts
{
    public const int BoardFull = 10032;
    public const int FeedbackThanks = 10316;
}
