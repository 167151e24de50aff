/*
 * Tests the limits that DeploymentSettings.Load puts on numbers, beyond their edges and exactly at
 * them. Settings are passed as a dictionary that stands in for the environment, so no real
 * variable is touched, and the scope supplies the data folder and collects the log. The first test
 * compares a load holding one bad value with a load of pure defaults; the second takes the largest
 * values and passes the resulting margin on to the DiskSpace sums.
 */
using App;
using App.Tests.Catalogue;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// The delivery, page and database limits are taken only within sane ranges (times up to a day, sizes
/// up to a terabyte); a value outside is refused with the setting's name and range and keeps the
/// default, and the sums of sizes the checks make never overflow.
/// </summary>
[Collection("App statics")]
public sealed class SettingRangesTests : IDisposable
{
    readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Each row gives the variable, its raw text, the setting's key and the range as worded in the
    /// log. 86401 is one second over a day; 99999999999 does not even fit an int.
    /// </summary>
    [Theory]
    [InlineData("KITCOMPANION_DELIVERY_STALL_SECONDS", "1e12", "Delivery.StallSeconds", "a number above 0 and at most 86400")]
    [InlineData("KITCOMPANION_DELIVERY_STALL_SECONDS", "86401", "Delivery.StallSeconds", "a number above 0 and at most 86400")]
    [InlineData("KITCOMPANION_DELIVERY_STALL_SECONDS", "0", "Delivery.StallSeconds", "a number above 0 and at most 86400")]
    [InlineData("KITCOMPANION_DELIVERY_STALL_SECONDS", "Infinity", "Delivery.StallSeconds", "a number above 0 and at most 86400")]
    [InlineData("KITCOMPANION_DELIVERY_MAX_ENTRY_MEGABYTES", "1e300", "Delivery.MaxEntryMegabytes", "a number above 0 and at most 1000000")]
    [InlineData("KITCOMPANION_DELIVERY_FREE_SPACE_MARGIN_MEGABYTES", "1e300", "Delivery.FreeSpaceMarginMegabytes", "a number above 0 and at most 1000000")]
    [InlineData("KITCOMPANION_DELIVERY_FREE_SPACE_MARGIN_MEGABYTES", "-5", "Delivery.FreeSpaceMarginMegabytes", "a number above 0 and at most 1000000")]
    [InlineData("KITCOMPANION_PAGES_MAX_FILE_MEGABYTES", "1000001", "Pages.MaxFileMegabytes", "a whole number from 1 to 1000000")]
    [InlineData("KITCOMPANION_PAGES_MEMORY_BUDGET_MEGABYTES", "0", "Pages.MemoryBudgetMegabytes", "a whole number from 1 to 1000000")]
    [InlineData("KITCOMPANION_DB_CONNECT_TIMEOUT", "86401", "Database.ConnectTimeout", "a whole number from 1 to 86400")]
    [InlineData("KITCOMPANION_DB_COMMAND_TIMEOUT", "99999999999", "Database.CommandTimeout", "a whole number from 1 to 86400")]
    public void A_setting_outside_its_range_is_refused_with_its_name_and_range_and_keeps_its_default(string inVariable, string inValue, string inKey, string inRange)
    {
        DeploymentSettings defaults = DeploymentSettings.Load(_scope.DataPath, new Dictionary<string, string>());

        DeploymentSettings settings = DeploymentSettings.Load(_scope.DataPath, new Dictionary<string, string> { [inVariable] = inValue });

        // Both loads write to the same log, so a single error also shows that the plain defaults
        // log none.
        string line = Assert.Single(_scope.Lines(LogLevel.Error));
        // The message quotes the raw text, so 1e12 appears as typed, not as a parsed number.
        Assert.Contains("is \"" + inValue + "\", not " + inRange, line, StringComparison.Ordinal);
        Assert.Contains(inKey, line, StringComparison.Ordinal);
        Assert.Contains(inVariable, line, StringComparison.Ordinal);
        // Comparing whole groups shows that the refused value left the neighbouring settings alone
        // too.
        Assert.Equal(defaults.Delivery, settings.Delivery);
        Assert.Equal(defaults.Pages, settings.Pages);
        Assert.Equal((defaults.Database.ConnectTimeout, defaults.Database.CommandTimeout), (settings.Database.ConnectTimeout, settings.Database.CommandTimeout));
    }

    [Fact]
    public void The_largest_settings_are_taken_and_their_arithmetic_stays_in_range()
    {
        var environment = new Dictionary<string, string>
        {
            ["KITCOMPANION_DELIVERY_STALL_SECONDS"] = "86400",
            ["KITCOMPANION_DELIVERY_MAX_ENTRY_MEGABYTES"] = "1000000",
            ["KITCOMPANION_DELIVERY_FREE_SPACE_MARGIN_MEGABYTES"] = "1000000",
            ["KITCOMPANION_PAGES_MAX_FILE_MEGABYTES"] = "1000000",
        };

        DeploymentSettings settings = DeploymentSettings.Load(_scope.DataPath, environment);

        // The upper ends belong to the ranges: 86400 and 1000000 themselves are accepted without
        // an error.
        Assert.Empty(_scope.Lines(LogLevel.Error));
        Assert.Equal(TimeSpan.FromDays(1), settings.Delivery.StallDeadline);
        // A megabyte here is 1,000,000 bytes, so 1,000,000 of them make 1,000,000,000,000.
        Assert.Equal(1_000_000_000_000L, settings.Delivery.FreeSpaceMarginBytes);
        Assert.Equal(1_000_000_000_000L, settings.Pages.MaxFileBytes);
        // What a size check adds up saturates rather than wrapping round to a negative need.
        Assert.Equal(long.MaxValue, DiskSpace.Needed(long.MaxValue - 10, settings.Delivery.FreeSpaceMarginBytes));
        // Below saturation the sum is exact: 2,147,483,647 + 1,000,000,000,000 =
        // 1,002,147,483,647, worked out as a long.
        Assert.Equal(int.MaxValue + settings.Delivery.FreeSpaceMarginBytes, DiskSpace.Needed(int.MaxValue, settings.Delivery.FreeSpaceMarginBytes));
        // long.MaxValue / 1,000,000 is about 9,223,372,036,854.78, which comes out as the next
        // whole megabyte.
        Assert.Equal(9_223_372_036_855L, DiskSpace.Megabytes(long.MaxValue));
        // A deadline set in code beyond a day is held to a day.
        Assert.Equal(TimeSpan.FromDays(1), new DeliverySettings { StallSeconds = 1e12 }.StallDeadline);
    }
}
