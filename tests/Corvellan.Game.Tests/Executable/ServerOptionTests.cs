using Corvellan.Platform;

namespace Corvellan.Game.Tests.Executable;

public class ServerOptionTests
{
    [Theory]
    [InlineData("ftp://127.0.0.1:8080", "not an absolute http or https address")]
    [InlineData("127.0.0.1:8080", "not an absolute http or https address")]
    [InlineData("http://127.0.0.1:8080/?x=1", "a query")]
    [InlineData("http://me:secret@127.0.0.1:8080", "a user")]
    public void A_server_address_that_is_not_one_stops_the_game_with_exit_code_64(string address, string why)
    {
        var dir = Path.Combine(Path.GetTempPath(), "corvellan-server-option-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (code, _, err) = HeadlessRunTests.Run(Path.Combine(dir, "data"), "--headless", "--server", address);
            Assert.Equal(64, code);
            Assert.Contains("--server takes the server's address", err);
            Assert.Contains(why, err);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("https://play.zentaro.example/", "https://play.zentaro.example")]
    [InlineData("https://zentaro.example/corvellan//", "https://zentaro.example/corvellan")]
    public void The_site_the_settings_and_the_ad_server_follow_from_the_server(string server, string site)
    {
        var s = BuildSettings.Default.ForServer(server);
        Assert.Equal((site, site, site + "/ads"), (s.WebSiteUrl, s.RemoteSettingsUrl, s.AdServerUrl));
        Assert.Equal(BuildSettings.Default.ContactMail, s.ContactMail);
        Assert.Same(BuildSettings.Default, BuildSettings.Default.ForServer(null));
        Assert.Null(BuildSettings.ServerAddressProblem(server));
    }
}
