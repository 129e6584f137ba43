using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvellan.Server;

/// <summary>
/// Signed, expiring player tokens: "v1.{expiry in Unix seconds}.{random player id}" in Base64url, a dot,
/// and the HMAC-SHA256 of those bytes in Base64url. Nothing is stored per player: any copy of the server
/// that holds the same key accepts the token until it expires. The key is never logged.
/// </summary>
public sealed class TokenService
{
    /// <summary>Longer tokens are refused unread.</summary>
    public const int MaxTokenLength = 256;

    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public TokenService(byte[] key, TimeProvider time, TimeSpan lifetime)
    {
        if (key.Length < 32) throw new ArgumentException("The token key must hold at least 32 bytes.", nameof(key));
        _key = key.ToArray();
        _time = time;
        Lifetime = lifetime;
    }

    public TimeSpan Lifetime { get; }

    public string Issue()
    {
        var expires = _time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        var id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
        var payload = Encoding.ASCII.GetBytes($"v1.{expires.ToString(CultureInfo.InvariantCulture)}.{id}");
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(HMACSHA256.HashData(_key, payload));
    }

    /// <summary>Why a token is refused, or null when it is good.</summary>
    public string? Check(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "no token";
        if (token.Length > MaxTokenLength) return "a token too long";
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return "a malformed token";
        byte[] payload, mac;
        try
        {
            payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            mac = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            return "a malformed token";
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(_key, payload))) return "a token with a wrong signature";
        var parts = Encoding.ASCII.GetString(payload).Split('.');
        if (parts.Length != 3 || parts[0] != "v1"
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
            return "a malformed token";
        return _time.GetUtcNow().ToUnixTimeSeconds() >= expires ? "an expired token" : null;
    }
}

/// <summary>Where the token key comes from: the configuration, or a file made once in the data directory.</summary>
public static class TokenKey
{
    public const string ConfigurationName = "Corvellan:TokenKey";
    public const string FileName = "token-key";

    /// <summary>
    /// The configured key (Base64 of 32 bytes or more), else the one in DATA-DIR/token-key, made there
    /// with owner-only permissions when the file does not exist yet.
    /// </summary>
    /// <exception cref="InvalidOperationException">A configured or stored key that is not usable; the message says which.</exception>
    public static byte[] Load(string? configured, string dataDir, Action<string> warn)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Decode(configured, $"The configuration value {ConfigurationName}");
        if (OperatingSystem.IsWindows())
            throw new InvalidOperationException($"On Windows give the token key as {ConfigurationName}; no key file is made there.");

        MakeDataDir(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0)
            throw new InvalidOperationException($"{path} is a link; the token key must be a plain file.");
        if (Directory.Exists(path))
            throw new InvalidOperationException($"{path} is a folder; the token key must be a plain file.");
        try
        {
            var fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            using (var f = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            }))
            {
                f.Write(Encoding.ASCII.GetBytes(fresh + "\n"));
                f.Flush(flushToDisk: true);
            }
            warn($"Made a new token key in {path}; tokens signed with any other key are refused.");
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made before (or by a copy starting at the same moment): use it.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The token key cannot be written to {path} ({Reason(e)}); choose another folder with --data-dir, or give the key as {ConfigurationName}.", e);
        }
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                warn($"{path} was readable by others; it is now readable by its owner only. Change the key if others may have read it.");
            }
        }
        return Decode(File.ReadAllText(path).Trim(), path);
    }

    /// <summary>Makes the data directory (owner only) when it is not there; a file in its place, or one
    /// that cannot be made, stops the start with a message that names the option.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void MakeDataDir(string dataDir)
    {
        if (Directory.Exists(dataDir)) return;
        if (File.Exists(dataDir))
            throw new InvalidOperationException($"The data directory {dataDir} is a file, not a folder; choose a folder with --data-dir.");
        try
        {
            Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The data directory {dataDir} cannot be made ({Reason(e)}); choose another with --data-dir.", e);
        }
    }

    /// <summary>The system's reason in a few words: a path that runs through a file, or no right to write there.</summary>
    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a part of its path is a file or cannot be reached",
        _ => e.Message,
    };

    private static byte[] Decode(string text, string where)
    {
        byte[] key;
        try { key = Convert.FromBase64String(text.Trim()); }
        catch (FormatException) { throw new InvalidOperationException($"{where} is not Base64."); }
        if (key.Length < 32) throw new InvalidOperationException($"{where} holds {key.Length} bytes; a token key needs at least 32.");
        return key;
    }
}
