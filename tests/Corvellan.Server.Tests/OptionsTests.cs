using System.Net;
using Corvellan.Server;

namespace Corvellan.Server.Tests;

public sealed class OptionsTests
{
    [Theory]
    [InlineData(new[] { "--port", "70000" }, "--port takes a whole number from 0 to 65535")]
    [InlineData(new[] { "--port", "-1" }, "--port takes a whole number from 0 to 65535, not \"-1\"")]
    [InlineData(new[] { "--port", "80a" }, "--port takes a whole number")]
    [InlineData(new[] { "--bind", "localhost" }, "--bind takes an IP address")]
    [InlineData(new[] { "--ad-app-key", "a key" }, "printable ASCII characters without spaces")]
    [InlineData(new[] { "--token-hours", "0" }, "--token-hours takes a whole number from 1")]
    [InlineData(new[] { "--content" }, "--content needs a value")]
    [InlineData(new[] { "--token-key", "abc" }, "Unknown option \"--token-key\"")]
    public void A_bad_command_line_is_refused_with_a_message(string[] args, string message)
    {
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args)).Message);
    }

    [Fact]
    public void The_defaults_serve_the_repository_s_content_on_port_8080_of_this_machine_only()
    {
        var o = ServerOptions.Parse([]);
        Assert.Equal((8080, IPAddress.Loopback, "9f4a2c60e", TimeSpan.FromHours(24), 20), (o.Port, o.Bind, o.AdAppKey, o.TokenLifetime, o.SignInsPerMinute));
        Assert.True(File.Exists(Path.Combine(o.ContentDir, RemoteRecord.FileName)), o.ContentDir);
        var custom = ServerOptions.Parse(["--port", "0", "--bind", "0.0.0.0", "--trusted-proxy", "10.0.0.2", "--content", "c", "--token-hours", "2"]);
        Assert.Equal((0, IPAddress.Any, IPAddress.Parse("10.0.0.2"), Path.GetFullPath("c"), TimeSpan.FromHours(2)),
            (custom.Port, custom.Bind, custom.TrustedProxy, custom.ContentDir, custom.TokenLifetime));
    }

    [Theory]
    [InlineData("/x/data", "/home/p", "/x/data/corvellan-server")]
    [InlineData("", "/home/p", "/home/p/.local/share/corvellan-server")]
    [InlineData("relative", "/home/p", "/home/p/.local/share/corvellan-server")]
    public void The_data_directory_follows_the_XDG_layout(string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, ServerOptions.DefaultDataDir(k => env.GetValueOrDefault(k)));
    }
}
