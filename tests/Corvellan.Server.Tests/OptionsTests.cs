/*
 * Checks how the server reads its command line and where it looks for its folders when told
 * nothing. The parsing and default cases call ServerOptions.Parse or DefaultDataDir in this
 * process and look at the result or the exception's message. The cases that give a file for a
 * folder go through RunServer, which runs the built server as a separate process, because they
 * check the exit code, the console output and the file left on disk.
 */
using System.Diagnostics;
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
    [InlineData(new[] { "--bind", "127.1" }, "--bind takes an IP address, not \"127.1\"")]
    [InlineData(new[] { "--trusted-proxy", "1.2.3" }, "--trusted-proxy takes an IP address, not \"1.2.3\"")]
    [InlineData(new[] { "--trusted-proxy", "010.0.0.2" }, "--trusted-proxy takes an IP address")]
    [InlineData(new[] { "--ad-app-key", "a key" }, "printable ASCII characters without spaces")]
    [InlineData(new[] { "--token-hours", "0" }, "--token-hours takes a whole number from 1")]
    [InlineData(new[] { "--content" }, "--content needs a value")]
    [InlineData(new[] { "--content", "" }, "--content takes a folder, not \"\"")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir takes a folder, not \" \"")]
    [InlineData(new[] { "--token-key", "abc" }, "Unknown option \"--token-key\"")]
    public void A_bad_command_line_is_refused_with_a_message(string[] args, string message)
    {
        // Throws wants ArgumentException exactly; a derived type such as
        // ArgumentOutOfRangeException fails the test.
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args)).Message);
    }

    [Fact]
    public void The_defaults_serve_the_repository_s_content_on_port_8080_of_this_machine_only()
    {
        var o = ServerOptions.Parse([]);
        Assert.Equal((8080, IPAddress.Loopback, "9f4a2c60e", TimeSpan.FromHours(24), 20), (o.Port, o.Bind, o.AdAppKey, o.TokenLifetime, o.SignInsPerMinute));
        // The default folder must exist and hold this file, so the test needs the repository's
        // content in place where it runs.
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
        // The lookup is passed in, so the test leaves the real environment alone. An empty or
        // relative XDG_DATA_HOME is passed over for .local/share under HOME.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, ServerOptions.DefaultDataDir(k => env.GetValueOrDefault(k)));
    }

    // A file where a folder should be, or a path that runs through one: the start stops with exit
    // code 2 and a line that names the option, and the file is left as it was.
    [Theory]
    [InlineData("--content", "", "The content folder {0} is a file, not a folder; choose a folder with --content.")]
    [InlineData("--data-dir", "", "The data directory {0} is a file, not a folder; choose a folder with --data-dir.")]
    [InlineData("--data-dir", "/sub", "The data directory {0} cannot be made (a part of its path is a file or cannot be reached); choose another with --data-dir.")]
    public void A_file_given_for_a_folder_stops_the_start_with_a_message_that_names_the_option(string option, string below, string message)
    {
        using var folder = new ContentFolder();
        Directory.CreateDirectory(folder.Root);
        var file = Path.Combine(folder.Root, "a-file");
        File.WriteAllText(file, "kept");
        var path = file + below;
        var args = new List<string> { option, path, "--port", "0", "--bind", "127.0.0.3" };
        // The data directory rows get a good content folder, so that the content option cannot be
        // what stops the start.
        if (option != "--content") args.AddRange(["--content", folder.Content]);

        var (code, output, errors) = RunServer(args);

        Assert.Equal(2, code);
        Assert.EndsWith(string.Format(message, path), errors.Trim());
        // Trim takes off the final line end, so a line break still there means more than one line
        // was written.
        Assert.DoesNotContain('\n', errors.Trim());
        Assert.DoesNotContain("listening", output);
        Assert.Equal("kept", File.ReadAllText(file));
    }

    /// <summary>Runs the built server with <paramref name="args"/>, without a configured token key.</summary>
    private static (int Code, string Output, string Errors) RunServer(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ServerOptions).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child inherits this process's environment; a key set there would otherwise reach the
        // server.
        start.Environment.Remove("Corvellan__TokenKey");
        using var p = Process.Start(start)!;
        // Both pipes are read while the process runs: a child that fills an unread pipe blocks,
        // and would then not exit within the wait.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The server did not stop by itself.");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }
}
