/*
 * Checks that --offline turns the option on wherever it stands, without taking the argument after
 * it as its value, and that it stays off when absent.
 */
namespace Desktop.Tests;

public class OfflineOptionTests
{
    [Theory]
    [InlineData(new[] { "--offline" }, true)]
    [InlineData(new[] { "--offline", "--frames", "5" }, true)]
    [InlineData(new[] { "--frames", "5", "--offline" }, true)]
    [InlineData(new[] { "--frames", "5" }, false)]
    public void Offline_is_a_flag_without_a_value(string[] inArguments, bool inOffline)
    {
        var options = HostOptions.Parse(inArguments, out var error);

        Assert.Null(error);
        Assert.Equal(inOffline, options.Offline);
    }
}
