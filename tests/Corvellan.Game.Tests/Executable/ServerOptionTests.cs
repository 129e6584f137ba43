using Corvellan.Platform;

namespace Corvellan.Game.Tests.Executable;

public class ServerOptionTests
{
    [Theory]
    [InlineData("--server", "ftp://127.0.0.1:8080", "not an absolute http or https address")]
    [InlineData("--server", "127.0.0.1:8080", "not an absolute http or https address")]
    [InlineData("--server", "http://127.0.0.1:8080/?x=1", "a query")]
    [InlineData("--server", "http://me:secret@127.0.0.1:8080", "a user")]
    [InlineData("--remote-settings", "http://[::1", "not an absolute http or https address")]
    [InlineData("--remote-settings", "localhost:8080", "not an absolute http or https address")]
    [InlineData("--ad-server", "file:///etc/passwd", "not an absolute http or https address")]
    [InlineData("--ad-server", "htp://127.0.0.1:8080/ads", "not an absolute http or https address")]
    public void An_address_that_is_not_one_stops_the_game_with_exit_code_64(string option, string address, string why)
    {
        var dir = Path.Combine(Path.GetTempPath(), "corvellan-server-option-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (code, _, err) = HeadlessRunTests.Run(Path.Combine(dir, "data"), "--headless", option, address);
            Assert.Equal(64, code);
            Assert.Contains(option == "--server" ? "--server takes the server's address" : option + " takes an http or https address", err);
            Assert.Contains(why, err);
            Assert.False(Directory.Exists(Path.Combine(dir, "data")), "the store is not touched");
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
