/*
 * Tests how culture names, locales and screen sizes become device facts, and how the static Device
 * class passes calls on to the current world's platform service. The mapping tests call pure
 * functions; the others create a World first, because Device answers from it, and some replace its
 * platform with a headless one whose culture is set by the test.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Platform;

public class DeviceTests
{
    /// <summary>
    /// A script part decides before the region does, so zh-Hans-HK is simplified, while a bare zh
    /// stays plain Chinese. Case does not matter, the old code "in" still means Indonesian, and an
    /// empty or unlisted name gives Unknown instead of failing.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("it-IT", SystemLanguage.Italian)]
    [InlineData("in-ID", SystemLanguage.Indonesian)]
    [InlineData("EN", SystemLanguage.English)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    public void Culture_names_map_to_system_languages(string culture, SystemLanguage expected)
        => Assert.Equal(expected, Languages.FromCultureName(culture));

    /// <summary>
    /// The encoding after the dot and the modifier after the @ are dropped, and the underscore
    /// becomes a hyphen. C and POSIX name no language, so they give an empty name, which
    /// FromCultureName maps to Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_TW.UTF-8", "zh-TW")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("C.UTF-8", "")]
    [InlineData("POSIX", "")]
    public void Posix_locales_become_culture_names(string locale, string expected)
        => Assert.Equal(expected, Languages.FromPosixLocale(locale));

    /// <summary>
    /// What counts is the long side over the short one, whichever way the surface is turned: 2048 /
    /// 1536 = 1.33 is a tablet, 1920 / 1200 = 1.6 is not.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 2400, false)]
    [InlineData(1536, 2048, true)]
    [InlineData(2048, 1536, true)]
    [InlineData(1200, 1920, false)]
    public void Tablets_are_the_squarer_surfaces(float w, float h, bool tablet)
    {
        var world = new World { ScreenSize = new Vector2(w, h) };
        Assert.Equal(tablet, Device.isTablet);
        Assert.Same(world.GetService<IPlatform>(), Device.Platform);
    }

    [Fact]
    public void The_headless_platform_keeps_clipboard_links_and_quit_in_memory()
    {
        var world = new World();
        var p = new HeadlessPlatform(world) { CultureOverride = "ko-KR" };
        world.SetService<IPlatform>(p);
        Assert.Equal(SystemLanguage.Korean, Device.systemLanguage);
        Device.clipboard = "code 123";
        Assert.Equal("code 123", Device.clipboard);
        // The address is only recorded in OpenedUrls, and Quit below only sets a flag, so the test
        // run carries on.
        Device.OpenURL("market://details?id=x");
        Assert.Equal(["market://details?id=x"], p.OpenedUrls);
        Assert.False(p.QuitRequested);
        Device.Quit();
        Assert.True(p.QuitRequested);
        Assert.Equal("1.0.0", Device.version);
        Assert.True(Device.systemMemorySize > 0);
    }

    /// <summary>
    /// The region is found past a script part and put in upper case: zh-Hans-CN gives CN and pt-br
    /// gives BR. Without a region the answer is the word "unknown", not an empty string.
    /// </summary>
    [Theory]
    [InlineData("en-US", "US")]
    [InlineData("zh-Hans-CN", "CN")]
    [InlineData("pt-br", "BR")]
    [InlineData("de", "unknown")]
    [InlineData("", "unknown")]
    public void The_country_comes_from_the_cultures_region(string culture, string country)
        => Assert.Equal(country, DeviceInfo.CountryOf(culture));

    [Fact]
    public void The_device_lines_hold_a_hash_of_the_machine_name_and_the_platforms_own_values()
    {
        var world = new World();
        var p = new HeadlessPlatform(world) { CultureOverride = "fr-CA" };
        world.SetService<IPlatform>(p);
        var d = Device.deviceInfo;
        Assert.Equal(DeviceInfo.HashOf(Environment.MachineName), d.deviceId);
        // The id is 16 lower-case hex digits, so the machine name itself does not appear in it.
        Assert.Matches("^[0-9a-f]{16}$", d.deviceId);
        Assert.NotEqual(DeviceInfo.HashOf(Environment.MachineName + "x"), d.deviceId);
        Assert.Equal(("CA", "French", "unknown"), (d.country, d.systemLanguage, d.carrier));
        // Memory, network and model depend on the machine running the test, so only their presence
        // or sign is checked.
        Assert.True(d.memoryGB >= 0);
        Assert.False(string.IsNullOrEmpty(d.networkType));
        Assert.False(string.IsNullOrEmpty(d.model));
    }
}
