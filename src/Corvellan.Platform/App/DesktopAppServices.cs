using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Corvellan.Platform;

/// <summary>
/// The app's version, network reachability and address opening on a Linux desktop.
/// </summary>
public sealed class DesktopAppServices : IAppServices
{
    private readonly ILog _log;
    private readonly bool _offline;
    private readonly Action<ProcessStartInfo>? _launch;
    private readonly Func<ProcessStartInfo, Process?>? _startProcess;
    private readonly Func<bool> _anyInterfaceUp;

    /// <summary>
    /// The machine's own services: a real opener, the machine's network interfaces, the entry
    /// assembly's version. Its signature names no process type, so a run that never opens an address
    /// does not load the process library (half a megabyte of mapped code) to call it.
    /// </summary>
    /// <param name="log">Where refusals and launch failures are told.</param>
    /// <param name="offline">True forces "not reachable" (the --offline option).</param>
    public DesktopAppServices(ILog log, bool offline)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _offline = offline;
        _anyInterfaceUp = AnyNonLoopbackInterfaceUp;
        Version = VersionOf(Assembly.GetEntryAssembly());
    }

    /// <param name="log">Where refusals and launch failures are told.</param>
    /// <param name="offline">True forces "not reachable" (the --offline option).</param>
    /// <param name="versionSource">The assembly whose informational version is the app's; the entry assembly when null.</param>
    /// <param name="launch">Takes the opener's start in place of a process (a recorder: whatever it is given counts as opened). By default a real process starts.</param>
    /// <param name="anyInterfaceUp">Tells whether a network interface other than loopback is up; by default the machine's.</param>
    /// <param name="startProcess">Starts the opener's process (without <paramref name="launch"/>); by default <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public DesktopAppServices(
        ILog log,
        bool offline = false,
        Assembly? versionSource = null,
        Action<ProcessStartInfo>? launch = null,
        Func<bool>? anyInterfaceUp = null,
        Func<ProcessStartInfo, Process?>? startProcess = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _offline = offline;
        _launch = launch;
        // Left null for the default: a delegate to Process.Start made here would load the process
        // library into every run, also the many that never open an address.
        _startProcess = startProcess;
        _anyInterfaceUp = anyInterfaceUp ?? AnyNonLoopbackInterfaceUp;
        Version = VersionOf(versionSource ?? Assembly.GetEntryAssembly());
    }

    /// <summary>
    /// A launcher that starts nothing: it appends each address it is given to <paramref name="file"/>, a
    /// line each. The executable uses it when CORVELLAN_OPEN_URL_LOG names a file (tests of the real
    /// game, which must never start a browser).
    /// </summary>
    public static Action<ProcessStartInfo> RecordInto(string file) => start =>
        File.AppendAllText(file, string.Join(' ', start.ArgumentList) + "\n");

    /// <summary>The program that opens addresses.</summary>
    public const string Opener = "xdg-open";

    public string Version { get; }

    /// <summary>
    /// False with --offline; otherwise whether a network interface other than loopback is up. Asks
    /// the system on every read (under a millisecond), so poll it at a human pace, not every frame.
    /// </summary>
    public bool IsInternetReachable => !_offline && _anyInterfaceUp();

    /// <summary>How long the opener is watched for a refusal; one still running then has found something to open the address with.</summary>
    public static readonly TimeSpan OpenerWatch = TimeSpan.FromSeconds(10);

    public bool OpenUrl(string address) => Open(address, out _);

    public Task<bool> OpenUrlAsync(string address)
    {
        Open(address, out var done);
        return done;
    }

    private bool Open(string address, out Task<bool> done)
    {
        done = Task.FromResult(false);
        var checkedAddress = CheckAddress(address, out var refusal);
        if (checkedAddress is null)
        {
            _log.Warn($"Refused to open the address \"{LogText.OneLine(address ?? "")}\": {refusal}.");
            return false;
        }
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(checkedAddress);
        try
        {
            if (_launch is not null)
            {
                _launch(start);
                _log.Info($"Opened {checkedAddress}");
                done = Task.FromResult(true);
                return true;
            }
            var process = (_startProcess is { } startProcess ? startProcess(start) : Process.Start(start)) ?? throw new InvalidOperationException("no process was started");
            _log.Info($"Opened {checkedAddress}");
            done = Watch(process, checkedAddress);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"Could not open {checkedAddress} with {Opener}: {e.Message}");
            return false;
        }
    }

    /// <summary>True unless the opener ends within <see cref="OpenerWatch"/> with an exit code other than 0 (logged).</summary>
    private async Task<bool> Watch(Process process, string address)
    {
        using (process)
        {
            using var watch = new CancellationTokenSource(OpenerWatch);
            try { await process.WaitForExitAsync(watch.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return true; }
            if (process.ExitCode == 0) return true;
            _log.Error($"{Opener} could not open {address} (exit code {process.ExitCode}): no browser or mail program took it.");
            return false;
        }
    }

    /// <summary>
    /// The address as it will be handed to the opener, or null with the reason it is refused: only
    /// absolute http and https addresses with a host, and mailto addresses, with no control characters.
    /// </summary>
    internal static string? CheckAddress(string? address, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            refusal = "it is empty";
            return null;
        }
        if (address.Any(char.IsControl))
        {
            refusal = "it holds control characters";
            return null;
        }
        if (address != address.Trim())
        {
            refusal = "it starts or ends with white space";
            return null;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            refusal = "it is not an absolute address";
            return null;
        }
        var scheme = uri.Scheme;
        var allowed = scheme == Uri.UriSchemeMailto
            || ((scheme == Uri.UriSchemeHttp || scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0);
        // The text itself must start with the scheme: the parser forgives things the opener may not.
        if (!allowed || !address.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            refusal = $"only http, https and mailto addresses are opened";
            return null;
        }
        return uri.AbsoluteUri;
    }

    internal static string VersionOf(Assembly? assembly)
    {
        var version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString()
            ?? "0.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }

    private static bool AnyNonLoopbackInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
