/*
 * Opens each reward page from its real template and compares the result with the page class, so a
 * renamed or missing control or text id fails here.
 */
using System.Reflection;
using Brimvale.Engine;
using Brimvale.Game;

namespace Brimvale.Game.Tests.Pages;

/// <summary>The reward pages' templates against their classes: every marked control is there and every text id exists.</summary>
public class RewardPageTemplateTests
{
    /// <summary>
    /// A page type added here goes through the whole check.
    /// </summary>
    public static TheoryData<Type> Pages => new() { typeof(OffLinePage), typeof(ExtraCashPage), typeof(FightBoxRewardPage), typeof(BuyDiamondPage) };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_control_of_the_page_is_bound_and_every_template_text_is_in_the_table(Type pageType)
    {
        using var f = new PageFixture();
        // The type is known only at run time, so the generic PushPage has to be closed over it by
        // reflection.
        var push = typeof(UIManager).GetMethod(nameof(UIManager.PushPage))!.MakeGenericMethod(pageType);
        // The 1 serves as a whole hour count for the offline page, which would otherwise log an
        // error and fail the last check.
        var page = (UIPage)push.Invoke(f.UI, new object[] { new List<object> { 1 } });
        Assert.NotNull(page);
        f.Step();

        // Only fields declared by the page class itself count, not those inherited from UIPage.
        // Collecting names makes a failure list the missing controls.
        var unbound = pageType.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(fi => (typeof(Component).IsAssignableFrom(fi.FieldType) || fi.FieldType == typeof(GameObject)) && fi.GetValue(page) == null)
            .Select(fi => fi.Name);
        Assert.Empty(unbound);
        // The dimming background comes first: the scale transition hides it.
        Assert.Equal("mask", page.transform.GetChild(0).gameObject.name);

        var texts = f.Data.GetLanguageData();
        Assert.All(page.gameObject.GetComponentsInChildren<TextById>(true), t => Assert.True(texts.ContainsKey(t.key), $"text {t.key} of {t.gameObject.GetPath()}"));
        Assert.Empty(f.Errors());
    }
}
