// Runs the real game executable as a child process and collects what it printed.
using System.Diagnostics;
using System.Text;

namespace Tillwick.Desktop.Tests;

/// <summary>
/// What Finish hands back once the child has ended; the text in both streams is rebuilt line by
/// line, so its line ends are this platform's.
/// </summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr);

public static class GameProcess
{
    /// <summary>
    /// Built from the test process's own base directory, so the game's assembly has to lie beside
    /// the test assembly.
    /// </summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Tillwick.dll");

    /// <summary>Starts the game; <paramref name="display"/> null removes DISPLAY from its environment.</summary>
    public static Process Start(string? display, string dataDir, params string[] args) => Start(display, dataDir, args, []);

    /// <summary>As <see cref="Start(string?, string, string[])"/>, with more environment variables.</summary>
    public static Process Start(string? display, string dataDir, string[] args, params (string Name, string Value)[] environment)
    {
        // Without the shell, since redirected streams and a changed environment both need
        // UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TILLWICK_DATA_DIR"] = dataDir;
        // The child inherits this process's environment, so a Wayland session of the desktop
        // running the tests would otherwise reach the game whatever display says.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        // Applied last, so a pair from the caller wins over the data folder and the display set
        // above.
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        return Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
    }

    public static GameRun Run(string? display, string dataDir, params string[] args)
    {
        using var p = Start(display, dataDir, args);
        return Finish(p);
    }

    public static GameRun Finish(Process p, int timeoutMs = 120_000)
    {
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        // Both pipes are drained while the child runs: a full pipe nobody reads would block the
        // child, and the wait below would time out.
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(); throw new TimeoutException("the game did not finish in time"); }
        // The timed wait can return before the last output events have arrived; this one also
        // waits for the end of both streams.
        p.WaitForExit();
        return new GameRun(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
