namespace Brimvale.Engine;

/// <summary>What the game may ask of the program that runs it (installed as a world service by the host).</summary>
public interface IAppHost
{
    /// <summary>Ends the run after the current frame.</summary>
    void Quit();
}
