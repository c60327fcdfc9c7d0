/*
 * Covers two text-related services of GlobalManager: compact number formatting and opening web
 * links. The static formatNumber takes its thousand unit as an argument, and the instance overload
 * uses the shell's own. Link tests look at both the return value of openLink and the addresses
 * recorded by ShellWorld in place of a real browser.
 */
using Groundworks.Game;

namespace Groundworks.Tests.Shell;

public class ShellTextAndLinkTests
{
    /// <summary>
    /// Below 10 of a unit up to two decimals are kept, from 10 on none: 1234 gives 1.23K, 12,500
    /// gives 12K. The unit is chosen before rounding, so 999,999 becomes 1000K and not 1M.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999f, "999")]
    [InlineData(12.345f, "12.35")]
    [InlineData(12.5f, "12.5")]
    [InlineData(12.0f, "12")]
    [InlineData(1000f, "1K")]
    [InlineData(1500f, "1.5K")]
    [InlineData(1234f, "1.23K")]
    [InlineData(9999f, "10K")]
    [InlineData(12_500f, "12K")] // halves go to the even neighbour
    [InlineData(13_500f, "14K")]
    [InlineData(999_999f, "1000K")]
    [InlineData(1_000_000f, "1M")]
    [InlineData(2_000_000f, "2M")]
    [InlineData(2_500_000f, "2.5M")]
    [InlineData(25_500_000f, "26M")]
    [InlineData(24_500_000f, "24M")]
    [InlineData(-5f, "-5")]
    public void Numbers_are_written_compactly(float input, string expected) =>
        Assert.Equal(expected, GlobalManager.formatNumber(input, "K"));

    [Fact]
    public void The_thousand_unit_is_the_shells_text()
    {
        using var w = new ShellWorld().Open();
        // The unit is appended as it stands, so a translation that needs a space before it must
        // bring its own.
        w.Global.thousandUnit = " tys.";
        Assert.Equal("1.5 tys.", w.Global.formatNumber(1500f));
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a b", "https://example.com/a%20b")] // one argument, spaces escaped
    [InlineData("  https://example.com/x  ", "https://example.com/x")]
    [InlineData("https://example.com/a\" & calc", "https://example.com/a%22%20&%20calc")]
    public void Http_and_https_addresses_open_as_one_argument(string url, string opened)
    {
        // What reaches the host is the normalised address, not the typed text: the host name is
        // lower-cased, outer blanks are dropped, and inner spaces and quotes are percent-encoded.
        using var w = new ShellWorld().Open();
        Assert.True(w.Global.openLink(url));
        Assert.Equal(new[] { opened }, w.OpenedLinks);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("calc.exe")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("C:\\Windows\\System32\\cmd.exe")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Other_addresses_are_refused(string? url)
    {
        using var w = new ShellWorld().Open();
        // Null, blank and relative input must return false like a foreign scheme does, without
        // throwing.
        Assert.False(w.Global.openLink(url));
        Assert.Empty(w.OpenedLinks);
    }

    [Fact]
    public void Without_a_host_to_open_links_nothing_opens()
    {
        using var w = new ShellWorld().Open();
        // Removes the recorder installed by ShellWorld, so a valid https address has nowhere to go
        // and openLink must report false.
        w.Runtime.Platform.OpenUrl = null;
        Assert.False(w.Global.openLink("https://example.com"));
    }
}
