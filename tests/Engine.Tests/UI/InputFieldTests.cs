/*
 * Checks how a text field turns clicks, typed text and keys into edits and callbacks. Field builds
 * one with a text and a hint child and attaches two listeners that append to a single log, so the
 * tests also pin the order of change and end events. Input arrives only as simulated clicks and
 * typing.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.UI;

public class InputFieldTests
{
    static (PointerFixture, InputField, Text, List<string>) Field(int limit = 0)
    {
        var f = new PointerFixture();
        var go = f.Box("field", new Vector2(270, 480), new Vector2(300, 50));
        var field = go.AddComponent<InputField>();
        field.characterLimit = limit;
        var shown = f.Box("text", new Vector2(270, 480), new Vector2(300, 50), go.transform).AddComponent<Text>();
        field.textComponent = shown;
        field.placeholder = f.Box("hint", new Vector2(270, 480), new Vector2(300, 50), go.transform).GetComponent<Image>();
        // The hint covers the same rectangle as the field; this keeps it out of the click's hits.
        field.placeholder.raycastTarget = false;
        var log = new List<string>();
        field.onValueChanged.AddListener(v => log.Add("change " + v));
        field.onEndEdit.AddListener(v => log.Add("end " + v));
        f.Step();
        return (f, field, shown, log);
    }

    [Fact]
    public void Typing_needs_focus_and_enter_ends_editing()
    {
        var (f, field, shown, log) = Field();
        f.Type("ignored");
        Assert.Equal("", field.text);
        Assert.True(field.placeholder.enabled);

        f.Click(new Vector2(270, 480));
        Assert.True(field.isFocused);
        f.Type("héllo");
        f.Type("", KeyCode.Backspace);
        // A backspace inside typed text also deletes, and the whole string raises one change: héll
        // loses an l, then gains the !.
        f.Type("\b!");
        f.Type("", KeyCode.Enter);
        f.Type("more");

        Assert.Equal("hél!", field.text);
        Assert.Equal("hél!", shown.text);
        Assert.False(field.placeholder.enabled);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "change héllo", "change héll", "change hél!", "end hél!" }, log);
    }

    [Fact]
    public void Limit_cuts_typing_and_a_press_elsewhere_ends_editing()
    {
        var (f, field, _, log) = Field(limit: 3);
        f.Click(new Vector2(270, 480));
        // Six letters against a limit of 3 leave abc and raise a single change.
        f.Type("abcdef");
        f.Click(new Vector2(20, 20));

        Assert.Equal("abc", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "change abc", "end abc" }, log);
    }
}
