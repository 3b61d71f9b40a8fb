/*
 * Builds settings objects by hand, passes them through Checked() and compares the values that come
 * back and the number of lines logged. A headless game runs in each test because the lines are
 * read from its Log.
 */
using Mergefall.Testing;

namespace Mergefall.Game.Tests.Services;

/// <summary>Values from the settings files that the game cannot use fall back to their defaults, with a line.</summary>
public class SettingsCheckTests
{
    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(-1f, 4f)]
    [InlineData(float.NaN, 4f)]
    [InlineData(float.PositiveInfinity, 4f)]
    [InlineData(2.5f, 2.5f)]
    public void The_ad_poll_period_must_be_above_zero(float period, float used)
    {
        using var game = HeadlessGame.Start();
        var s = new ServiceSettings { adPollPeriod = period }.Checked();
        Assert.Equal(used, s.adPollPeriod);
        // A value that is kept logs nothing and a replaced one logs a single line. NaN equals
        // nothing, so it counts as replaced: 2.5 expects 0 lines, the other rows 1.
        Assert.Equal(period == used ? 0 : 1, game.Log.Count(l => l.Contains("adPollPeriod", StringComparison.Ordinal)));
    }

    [Fact]
    public void Missing_texts_timeouts_and_addresses_fall_back_one_line_each()
    {
        using var game = HeadlessGame.Start();
        var services = new ServiceSettings { adAppKey = null!, adNetworkName = null! }.Checked();
        // Three bad values: an address that is not a web address, a timeout of zero, and one so
        // long that it breaks the upper limit.
        var online = new OnlineSettings { countryServiceUrl = "file:///etc/passwd", countryTimeoutSeconds = 0, storeTimeoutSeconds = 1e9f }.Checked();
        var fine = new OnlineSettings { countryServiceUrl = "https://country.example.com", countryTimeoutSeconds = 3 }.Checked();

        Assert.Equal(("", "house"), (services.adAppKey, services.adNetworkName));
        Assert.Equal(("", 5f, 8f), (online.countryServiceUrl, online.countryTimeoutSeconds, online.storeTimeoutSeconds));
        Assert.Equal(("https://country.example.com", 3f), (fine.countryServiceUrl, fine.countryTimeoutSeconds));
        // Two lines from the service settings and three from the bad online settings; the good
        // ones must add none.
        Assert.Equal(5, game.Log.Count(l => l.Contains("cannot be used", StringComparison.Ordinal)));
    }
}
