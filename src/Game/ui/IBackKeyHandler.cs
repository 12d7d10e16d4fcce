namespace Brimvale.Game;

/// <summary>
/// A screen that answers the back key (Escape on the desktop) itself, as its close button would.
/// The advert glue asks the top-most such screen on the canvas before it opens the exit dialog.
/// </summary>
public interface IBackKeyHandler
{
    /// <summary>Handles the back key; false lets the exit dialog open instead.</summary>
    bool OnBackKey();
}
