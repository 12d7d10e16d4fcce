using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// A template text shown in the player's language: the text table's entry for <see cref="key"/>
/// replaces the text element's own text whenever the object is enabled or the language changes.
/// Until the text table is loaded (early boot, bare worlds) the template's own text stays.
/// </summary>
public sealed class TextById : Component
{
    public int key;
    Text label;

    protected override void Awake() => GameEvents.LanguageChanged.Listen(Refresh, 0);

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => GameEvents.LanguageChanged.Unlisten(Refresh);

    public void Refresh()
    {
        label ??= GetComponent<Text>();
        if (label == null) return;
        var text = Texts.ByIdOrNull(key);
        if (text != null) label.text = text;
    }
}
