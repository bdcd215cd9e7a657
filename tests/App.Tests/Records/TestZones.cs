namespace App.Tests.Records;

/// <summary>Time zones built in code so date tests do not depend on the machine's zone or tzdata.</summary>
internal static class TestZones
{
    /// <summary>UTC+1 with summer time (+2) from the last Sunday of March 02:00 to the last Sunday of October 03:00.</summary>
    public static readonly TimeZoneInfo Central = CreateCentral();

    /// <summary>UTC-3:30 without summer time, for negative offsets with minutes.</summary>
    public static readonly TimeZoneInfo MinusThreeThirty =
        TimeZoneInfo.CreateCustomTimeZone("Test/MinusThreeThirty", new TimeSpan(-3, -30, 0), "Test -03:30", "Test -03:30");

    private static TimeZoneInfo CreateCentral()
    {
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Test Central",
            "Test Central Standard", "Test Central Summer", new[] { rule });
    }
}
