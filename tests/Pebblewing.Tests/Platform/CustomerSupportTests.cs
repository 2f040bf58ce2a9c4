/*
 * Checks two text rules behind the support mail: which strings count as a single recipient, and
 * how much of a system description is reported.
 */
using Pebblewing.Platform;

namespace Pebblewing.Tests.Platform;

public sealed class CustomerSupportTests
{
    [Theory]
    [InlineData("support@pebblewing.com", true)]
    [InlineData("a@b.c", true)]
    [InlineData("", false)]
    [InlineData("no-at.example.com", false)]
    [InlineData("two@@example.com", false)]
    [InlineData("x@nodot", false)]
    [InlineData("a@b.com?cc=evil@x.com", false)]
    [InlineData("a@b.com\r\nBcc: evil@x.com", false)]
    [InlineData("a@b.com,evil@x.com", false)]
    public void Only_one_plain_address_is_taken_as_the_support_recipient(string address, bool taken) =>
        Assert.Equal(taken, MailPlugin.IsMailAddress(address));

    /// <summary>
    /// The first row is cut at " / " and loses "x86_64"; the slash in "GNU/Linux" has no spaces
    /// around it, so that text stays whole.
    /// </summary>
    [Theory]
    [InlineData("Linux 6.1.0-18-amd64 #1 SMP / x86_64", "Linux 6.1.0-18-amd64 #1 SMP")]
    [InlineData("Debian GNU/Linux 12", "Debian GNU/Linux 12")]
    public void The_system_version_is_the_description_up_to_its_first_spaced_slash(string description, string expected) =>
        Assert.Equal(expected, CustomerSupportUtility.SystemVersionOf(description));
}
