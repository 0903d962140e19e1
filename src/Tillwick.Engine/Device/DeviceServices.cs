// Application and device services: links, install identifier, package identity, screen size, reachability.
using System.Diagnostics;
using System.Net.NetworkInformation;
using Tillwick.Engine.Storage;

namespace Tillwick.Engine.Device;

public enum DeviceOrientation { Landscape, Portrait }

public static class DeviceServices
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market", "amzn"];
    private static (string Folder, string Id)? _installId;
    private static SettingsFile? _app;

    /// <summary>
    /// Opens a link outside the game. Set by the desktop host; when null (headless, tests) the link is only logged.
    /// It receives one already-checked link.
    /// </summary>
    public static Action<string>? Opener { get; set; }

    /// <summary>Screen size in pixels, as the host reports it.</summary>
    public static int ScreenWidth { get; set; } = 1280;
    public static int ScreenHeight { get; set; } = 720;

    /// <summary>The screen's orientation, from its size.</summary>
    public static DeviceOrientation Orientation => ScreenWidth >= ScreenHeight ? DeviceOrientation.Landscape : DeviceOrientation.Portrait;

    /// <summary>Asked by the game to keep the screen from dimming or sleeping while it runs.</summary>
    public static bool KeepScreenOn { get; set; }

    private static SettingsFile App => _app ??= SettingsFile.Load("ads");

    /// <summary>The app's package identifier (setting "app/package" of content/settings/ads.yaml).</summary>
    public static string PackageIdentifier => App.Text("app/package", "com.tillwick.farm");

    public static string AppVersion => App.Text("app/version", "1.0.0");

    /// <summary>
    /// Opens <paramref name="url"/> when it is an absolute http, https, market or amzn link; anything else is refused
    /// and logged. The link goes to the opener as one argument, never through a shell. Returns whether it was passed on.
    /// </summary>
    public static bool OpenLink(string? url)
    {
        if (!IsOpenable(url))
        {
            Diagnostics.Log.Warning($"Link refused: '{Diagnostics.LogText.Value(url)}'");
            return false;
        }
        var opener = Opener;
        if (opener is null) { Diagnostics.Log.Info($"Open link: {url}"); return true; }
        try { opener(url!); return true; }
        catch (Exception e) { Diagnostics.Log.Warning($"Link could not be opened: {e.Message}"); return false; }
    }

    /// <summary>Longest link passed on.</summary>
    public const int MaxLinkLength = 2048;

    /// <summary>
    /// Whether <paramref name="url"/> may be opened, checked per scheme: http and https need a host; a store link is
    /// exactly "market://details?id=PACKAGE" or "amzn://apps/android?p=PACKAGE", where PACKAGE is a package identifier
    /// (dot-separated names of letters, digits and underscores, each starting with a letter) and nothing else.
    /// </summary>
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > MaxLinkLength || url.Any(char.IsControl) || url.Contains(' ')) return false;
        if (url.StartsWith("market:", StringComparison.Ordinal)) return IsPackageAfter(url, "market://details?id=");
        if (url.StartsWith("amzn:", StringComparison.Ordinal)) return IsPackageAfter(url, "amzn://apps/android?p=");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (Array.IndexOf(AllowedSchemes, uri.Scheme) < 0) return false;
        return uri.Scheme is ("http" or "https") && uri.Host.Length > 0;
    }

    private static bool IsPackageAfter(string url, string prefix) =>
        url.StartsWith(prefix, StringComparison.Ordinal) && IsPackageIdentifier(url.AsSpan(prefix.Length));

    /// <summary>A package identifier such as "com.tillwick.farm": two or more names joined by dots.</summary>
    public static bool IsPackageIdentifier(ReadOnlySpan<char> id)
    {
        if (id.Length is 0 or > 255) return false;
        int parts = 0;
        foreach (var range in id.Split('.'))
        {
            var part = id[range];
            if (part.Length == 0 || !char.IsAsciiLetter(part[0])) return false;
            foreach (var c in part) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
            parts++;
        }
        return parts >= 2;
    }

    /// <summary>The platform's own opener (xdg-open, open, explorer), started without a shell with the link as its one argument.</summary>
    public static void OpenWithPlatform(string url)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var _ = Process.Start(start);
    }

    /// <summary>
    /// A random identifier of this installation, made once and kept in the data folder ("install-id"). It is not derived
    /// from the hardware and can be reset by deleting the file. A new identifier is known at once; its file is written
    /// on the thread pool (a failure is logged there), and a later read of the file or the process's exit waits for it.
    /// </summary>
    public static string InstallId
    {
        get
        {
            var folder = DataFolder.Path;
            if (_installId is { } cached && cached.Folder == folder) return cached.Id;
            WaitForInstallIdWrite(); // the file may be the one being written
            var path = DataFolder.Combine("install-id");
            var id = ReadInstallId(path);
            if (id is null)
            {
                id = Guid.NewGuid().ToString("N");
                KeepInstallId(path, id);
            }
            _installId = (folder, id);
            return id;
        }
    }

    private static Task? _installIdWrite;
    private static bool _waitsAtExit;

    /// <summary>Returns once a new identifier's file is written or its write has failed (tests; the process's exit).</summary>
    public static void WaitForInstallIdWrite() => _installIdWrite?.Wait();

    private static string? ReadInstallId(string path)
    {
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length <= 256)
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static void KeepInstallId(string path, string id)
    {
        if (!_waitsAtExit)
        {
            _waitsAtExit = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => _installIdWrite?.Wait(TimeSpan.FromSeconds(10));
        }
        _installIdWrite = Task.Run(() =>
        {
            try { AtomicFile.WriteAllText(path, id); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Diagnostics.Log.Warning($"Install identifier could not be kept: {e.Message}"); }
            catch (Exception e) { Diagnostics.Log.Error($"Install identifier could not be kept: {e}"); }
        });
    }

    /// <summary>
    /// Asks the system whether the app of <paramref name="packageId"/> is installed (its launch query). The desktop has
    /// no such query: null answers false; a host or test may set one. It may throw; callers treat that as not installed.
    /// </summary>
    public static Func<string, bool>? InstalledAppQuery { get; set; }

    /// <summary>Whether a network is reachable; a test or host may force it.</summary>
    public static bool? ForceReachable { get; set; }

    /// <summary>Whether a network is reachable (<see cref="Reachability"/>: a field read, kept current by the system's notifications).</summary>
    public static bool InternetReachable => Reachability.IsReachable;

    /// <summary>Forgets cached settings (tests).</summary>
    public static void ReloadSettings() => _app = null;
}
