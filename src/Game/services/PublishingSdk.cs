using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// What the game needs from the publishing platform: adverts by placement name, native adverts in a
/// screen rectangle, server switches, custom and level events and the platform's screens. Results
/// arrive on the main thread.
/// </summary>
public interface IPublishingSdk
{
    bool IsAdReady(string placement);

    /// <summary>
    /// Opens the placement when it is ready (always for "banner"). Not ready with a result callback:
    /// the callback gets <see cref="AdResult.NotReady"/> at once. The result callback gets -1 (not ready), 0 (watched), 1 (failed) or 2 (closed by the player before its end) and a parameter record.
    /// </summary>
    void OpenAd(string placement, Action<int, IReadOnlyDictionary<string, string>> onResult = null, Action onStart = null);

    /// <summary>Draws the native advert over a rectangle given as fractions of the screen (y up).</summary>
    void OpenNativeAd(Rect screenRect, string placement);

    void CloseAd(string placement);

    /// <summary>Loads the server configuration; <paramref name="answer"/> (result code was "0") replaces an unanswered one and is called once.</summary>
    void LoadServerConfig(int versionCode, Action<bool> answer);

    /// <summary>A configuration value by key, "" when absent.</summary>
    string GetConfigValue(string key);

    string VersionName { get; }

    void CustomEvent(string eventId, string label = null, IReadOnlyDictionary<string, string> attributes = null);
    void StartLevel(string level);
    void FinishLevel(string level, string score);
    void FailLevel(string level, string score);

    void OpenPrivacyPolicy();
    void OpenUserAgreement();
    void OpenFeedback();

    bool IsExitDialogSupported { get; }
    void OpenExitDialog();
    bool IsMoreGamesShown { get; }
    void OpenMoreGames();
    void ExitApplication();

    /// <summary>True while a full-screen advert or platform screen covers the game (it gets no taps or back key).</summary>
    bool CoversGame { get; }
}

/// <summary>The publishing platform of the running game (a world service), or none.</summary>
public static class PublishingSdk
{
    public static IPublishingSdk Current => World.Current?.GetService<IPublishingSdk>();
}
