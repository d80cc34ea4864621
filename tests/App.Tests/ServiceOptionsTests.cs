/*
 * Runs the program headless inside the test process and checks its service options by exit code
 * and text. A bad address must end the run with code 2 and a reason on the error writer; a valid
 * remote configuration file must be fetched, which the run's log file shows afterwards.
 */
namespace MergeRoll.App.Tests;

public class ServiceOptionsTests
{
    /// <summary>
    /// A wrong scheme and a bare word fail alike. The remote option also takes a file, so its blank
    /// value gets the longer message.
    /// </summary>
    [Theory]
    [InlineData("--analytics-collector", "ftp://collect.example.test/", "needs an http(s) address")]
    [InlineData("--analytics-collector", "events", "needs an http(s) address")]
    [InlineData("--remote-config", " ", "needs an http(s) address or a file")]
    public void ABadServiceAddressIsExitCodeTwoWithTheReason(string option, string value, string reason)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "--headless", "--frames", "1", option, value }, new StringWriter(), stderr));
        Assert.Contains(reason, stderr.ToString());
    }

    [Fact]
    public void AHeadlessRunFetchesTheRemoteConfigurationFromAFileNamedOnTheCommandLine()
    {
        var dir = Directory.CreateTempSubdirectory("mr-app-remote-").FullName;
        try
        {
            var config = Path.Combine(dir, "tuning.json");
            File.WriteAllText(config, "{\"interstitial_playCount\": 4, \"skin_order\": \"163254\"}");
            int code = Program.Run(new[] { "--headless", "--seconds", "60", "--data-dir", Path.Combine(dir, "data"), "--remote-config", config },
                new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            // The log lies in the data folder given to the run and is read once Run has returned.
            var log = File.ReadAllText(Path.Combine(dir, "data", Program.LogFileName));
            Assert.Contains("Remote configuration from " + config, log);
            Assert.Contains("Fetch completed successfully!", log);
            Assert.Contains("Remote data loaded and ready (last fetch time ", log);
        }
        finally { Directory.Delete(dir, true); }
    }
}
