using Corvellan.Platform;

// burst DIR PREFIX COUNT: writes COUNT keys PREFIX0, PREFIX1, ... (even ones as the string "v" + i,
// odd ones as the integer -i), printing each key on its own line only after its write has returned.
if (args is not ["burst", var dir, var prefix, var countText] || !int.TryParse(countText, out var count))
{
    Console.Error.WriteLine("usage: burst DIR PREFIX COUNT");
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
