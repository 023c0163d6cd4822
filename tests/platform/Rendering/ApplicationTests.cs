/*
 * Checks how the application layer treats input from outside: culture names, addresses to open and
 * command-line options. The tests call static methods directly and need no scene. The address test
 * swaps in its own opener, which is static state and has to be put back afterwards.
 */
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

public class ApplicationTests
{
    /// <summary>
    /// Chinese needs the region or script to pick a variant: zh-CN gives the simplified name, while
    /// plain zh stays general.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", "Russian"), InlineData("en-GB", "English"), InlineData("de", "German"), InlineData("zh-CN", "ChineseSimplified"),
     InlineData("zh-Hant-TW", "ChineseTraditional"), InlineData("zh", "Chinese"), InlineData("", "Unknown")]
    public void The_system_language_is_named_as_the_game_expects(string culture, string name)
        => Assert.Equal(name, Application.LanguageName(new CultureInfo(culture)));

    [Theory]
    [InlineData("https://example.org/policy", true), InlineData("http://example.org", true), InlineData("file:///etc/passwd", false),
     InlineData("javascript:alert(1)", false), InlineData("not a url", false), InlineData(null, false)]
    public void Only_web_addresses_reach_the_browser(string url, bool opened)
    {
        // Stays null unless the opener is called, so a refused address is told apart without
        // starting a browser.
        string got = null;
        Application.UrlOpener = u => { got = u; return true; };
        try { Application.OpenURL(url); }
        finally { Application.UrlOpener = null; }
        Assert.Equal(opened, got != null);
    }

    /// <summary>
    /// The second row gives the defaults: with no arguments the size is 1280 by 720 and the frame
    /// count 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "800x600", "--frames", "5", "--screenshot", "a.png" }, 800, 600, 5)]
    [InlineData(new string[0], 1280, 720, 0)]
    public void Window_options_are_read(string[] args, int w, int h, int frames)
    {
        var o = WindowOptions.Parse(args);
        Assert.Equal((w, h, frames), (o.width, o.height, o.frames));
    }

    /// <summary>
    /// A null value stands for an option given last with nothing after it, so the array then holds
    /// the option alone.
    /// </summary>
    [Theory]
    [InlineData("--size", "800"), InlineData("--size", "0x600"), InlineData("--frames", "-3"), InlineData("--frames", "many"), InlineData("--what", "x"), InlineData("--screenshot", null)]
    public void Bad_window_options_are_refused(string opt, string value)
    {
        var args = value == null ? new[] { opt } : new[] { opt, value };
        Assert.Throws<ArgumentException>(() => WindowOptions.Parse(args));
    }
}
