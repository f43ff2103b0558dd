/*
 * Checks which addresses the opener accepts, and that opening a refused one returns false and logs
 * a warning.
 */
using Zento.Services;

namespace Zento.Tests.Services;

public class UrlOpenerTests
{
    /// <summary>
    /// Refused rows cover other schemes, option-like text, a bare path, empty, null and an
    /// otherwise acceptable https address holding a line break; a plain blank inside an address
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("https://www.tavrinox.com/eula/", true)]
    [InlineData("http://example.org/a b", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("--help", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_and_mail_addresses_are_opened(string? url, bool allowed) =>
        Assert.Equal(allowed, XdgUrlOpener.IsAllowed(url));

    [Fact]
    public void A_refused_address_starts_no_program_and_says_so()
    {
        using var console = new ConsoleCapture();
        Assert.False(new XdgUrlOpener().Open("-x"));
        Assert.Contains(console.Messages, m => m.Type == LogType.Warning && m.Message.Contains("Refused"));
    }
}
