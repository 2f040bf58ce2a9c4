using Pebblewing.Platform;

namespace Pebblewing.Tests.Screens;

/// <summary>The address check every link goes through: https, a listed host or its subdomain, nothing else.</summary>
public sealed class BrowserLinkTests
{
    [Theory]
    [InlineData("https://pebblewing.com/support", true)]
    [InlineData("https://www.pebblewing.com/a?b=c", true)]
    [InlineData("https://PLAY.GOOGLE.COM/store/apps/details?id=x", true)]
    [InlineData("https://apps.apple.com/app/id1", true)]
    [InlineData("http://pebblewing.com/support", false)]
    [InlineData("ftp://pebblewing.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:help@pebblewing.com", false)]
    [InlineData("https://evilpebblewing.com/", false)]
    [InlineData("https://pebblewing.com.evil.example/", false)]
    [InlineData("https://pebblewing.com@evil.example/", false)]
    [InlineData("https://user:pass@pebblewing.com/", false)]
    [InlineData("https://pebblewing.com:8443/", false)]
    [InlineData("//pebblewing.com/", false)]
    [InlineData("pebblewing.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Only_https_addresses_on_listed_hosts_pass(string? address, bool allowed)
    {
        var uri = BrowserLink.Check(address, out var reason);
        Assert.Equal(allowed, uri != null);
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Fact]
    public void Without_a_live_game_a_refused_address_reaches_no_opener()
    {
        Assert.False(BrowserLink.OpenURL("http://evil.example/"));
        Assert.True(BrowserLink.OpenURL("https://pebblewing.com/"));
    }
}
