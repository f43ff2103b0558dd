/*
 * Pins down which e-mail addresses the input check accepts, including letters outside ASCII, and
 * that a long bad address is refused without delay. In these cases the last part of the domain has
 * two or three letters, so .info and .c are refused.
 */
using Tavrinox.App;

namespace Tavrinox.Tests.App;

public sealed class InputFieldSTests
{
    [Theory]
    [InlineData("ann.lee-smith@my-clinic.com")]
    [InlineData("ann@clinic.co.uk")]
    [InlineData("ANN@CLINIC.ORG")]
    [InlineData("an_n@clinic.si")]
    [InlineData("žana@bolnica.si")]
    public void Accepted_addresses(string address) => Assert.True(InputFieldS.IsEmailAddress(address));

    [Theory]
    [InlineData("ann@clinic.info")]
    [InlineData("ann@clinic")]
    [InlineData("ann@clinic.c")]
    [InlineData("ann@clinic.co.u")]
    [InlineData("ann@@clinic.com")]
    [InlineData("ann lee@clinic.com")]
    [InlineData("@clinic.com")]
    [InlineData("ann@.com")]
    [InlineData("")]
    public void Refused_addresses(string address) => Assert.False(InputFieldS.IsEmailAddress(address));

    [Fact]
    public void A_long_hostile_address_is_refused_in_time()
    {
        // 5000 well-formed groups come before the final "!" that spoils the match. A matcher that
        // retried every way of splitting them would seem to hang here.
        var hostile = "a@b" + string.Concat(Enumerable.Repeat(".ab", 5000)) + "!";
        Assert.False(InputFieldS.IsEmailAddress(hostile));
    }
}
