using Corvellan.Platform;

// offline [ADDRESS | open]: makes the remote settings and web pictures services as the game does, asks
// for settings (from ADDRESS when given), then prints whether the HTTP stack got loaded ("http loaded"
// or "http not loaded") and on a second line whether the process library did ("process loaded" or
// "process not loaded"); with "open", an address that is refused is opened first.
if (args is ["offline", ..])
{
    var offlineLog = new MemoryLog();
    var open = args is [_, "open"];
    var app = new DesktopAppServices(offlineLog, offline: args.Length == 1 || open);
    if (open) app.OpenUrl("not an address");
    using (var settings = HttpRemoteSettings.FromCommandLine(args.Length > 1 ? args[1] : null, app, offlineLog))
    using (HttpWebPictures.ForDesktop(app, offlineLog))
    {
        settings.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        settings.FetchAsync().GetAwaiter().GetResult();
    }
    bool Loaded(string name) => AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name);
    Console.WriteLine(Loaded("System.Net.Http") ? "http loaded" : "http not loaded");
    Console.WriteLine(Loaded("System.Diagnostics.Process") ? "process loaded" : "process not loaded");
    return 0;
}

// burst DIR PREFIX COUNT: writes COUNT keys PREFIX0, PREFIX1, ... (even ones as the string "v" + i,
// odd ones as the integer -i), printing each key on its own line only after its write has returned.
if (args is not ["burst", var dir, var prefix, var countText] || !int.TryParse(countText, out var count))
{
    Console.Error.WriteLine("usage: burst DIR PREFIX COUNT | offline [ADDRESS]");
    return 64;
}

var log = new MemoryLog();
// Two copies write at once here: each waits for the other as long as it takes.
using var store = SqlitePreferences.Open(dir, log, () => DateTime.UtcNow, TimeSpan.FromSeconds(30));
var output = Console.Out;
for (var i = 0; i < count; i++)
{
    var key = prefix + i;
    if (i % 2 == 0)
    {
        store.SetString(key, "v" + i);
    }
    else
    {
        store.SetInt(key, -i);
    }
    output.WriteLine(key);
    output.Flush();
}
return 0;
