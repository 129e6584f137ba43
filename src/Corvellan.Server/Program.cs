/*
 * Takes the server from command line to exit code. Options are parsed, the content folder checked,
 * then the app is built and run until shutdown. A stage that fails in an expected way prints its
 * reason to standard error and returns.
 */
using Corvellan.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

// Exit codes: 0 stopped, 1 could not listen, 2 the content folder or the token key is unusable, 64 a bad command line.
ServerOptions options;
try
{
    options = ServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 64;
}
// Tested before the content folder, so --help works even when that folder is missing.
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}
if (ServerOptions.ContentProblem(options.ContentDir) is { } contentProblem)
{
    Console.Error.WriteLine(contentProblem);
    return 2;
}

WebApplication app;
try
{
    app = ServerApp.Build(options);
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"The server cannot start: {e.Message}");
    return 2;
}

// With --port 0 the real port exists only once listening has begun, so the addresses are read in
// this callback, not taken from the options.
app.Lifetime.ApplicationStarted.Register(() =>
{
    var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
    Console.WriteLine($"Corvellan server listening on {string.Join(", ", addresses)} (content {options.ContentDir}).");
});
try
{
    await app.RunAsync();
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine($"The server cannot listen on {options.Bind}:{options.Port}: {e.Message}");
    return 1;
}
