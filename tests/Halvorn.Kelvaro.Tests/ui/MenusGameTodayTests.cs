using Halvorn.Engine;

namespace Halvorn.Kelvaro.Tests.UI;

public sealed class MenusGameTodayTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_named_day_replaces_the_date_and_keeps_the_clocks_time_of_day_per_engine()
    {
        var clock = new DateTime(2026, 12, 25, 21, 30, 5, DateTimeKind.Local);
        GameToday.Use(_host.Engine, new GameToday(new DateTime(2026, 3, 14, 8, 0, 0), () => clock));
        Assert.Equal(new DateTime(2026, 3, 14, 21, 30, 5), GameToday.Now);
        Assert.Equal(new DateTime(2026, 3, 14), GameToday.Today);
        // Past midnight of the local clock the named day stays the day: only the time of day runs.
        clock = clock.AddHours(3);
        Assert.Equal(new DateTime(2026, 3, 14, 0, 30, 5), GameToday.Now);

        GameToday.Use(_host.Engine, new GameToday(clock: () => clock));
        Assert.Equal(clock, GameToday.Now);
    }
}
