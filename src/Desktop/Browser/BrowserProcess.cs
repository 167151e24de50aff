using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Browser;

/// <summary>
/// One headless chromium started for the web view, with a fresh profile folder of its own, driven
/// over its DevTools pipe. The pipe is the browser's standard input and output handed on as the file
/// descriptors 3 and 4 it reads and writes the protocol on; so when this process ends in any way
/// (also when it is killed), the browser reads the end of its input and quits, and no browser is left
/// behind. The browser's sandbox stays on, except when running as root, where chromium refuses to
/// start with it.
/// </summary>
public sealed class BrowserProcess : IDisposable
{
    /// <summary>Names tried on the PATH when no browser is set.</summary>
    public static readonly string[] BROWSER_NAMES = ["chromium", "chromium-browser"];

    /// <summary>Where Debian's package puts the browser itself (the command on the PATH is a shell script around it).</summary>
    public const string DEBIAN_BROWSER = "/usr/lib/chromium/chromium";

    readonly Process _process;
    readonly string _profile;
    readonly Queue<string> _lastErrors = new();
    int _disposed;

    BrowserProcess(Process process, string profile)
    {
        _process = process;
        _profile = profile;
        Pipe = new DevToolsPipe(process.StandardInput.BaseStream, process.StandardOutput.BaseStream);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_lastErrors)
            {
                _lastErrors.Enqueue(e.Data);
                if (_lastErrors.Count > 20) _lastErrors.Dequeue();
            }
        };
        process.BeginErrorReadLine();
        Pipe.Start();
    }

    public DevToolsPipe Pipe { get; }

    public int Id => _process.Id;

    public bool HasExited
    {
        get
        {
            try { return _process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>The browser's last lines on its error output (for the log when it fails).</summary>
    public string LastErrors
    {
        get { lock (_lastErrors) return string.Join(" | ", _lastErrors); }
    }

    /// <summary>
    /// The browser to start: <paramref name="setting"/> when given (a path, or a name on the PATH), else
    /// chromium from the PATH; null when there is none.
    /// </summary>
    public static string? Find(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
            return setting.Contains('/') ? (IsExecutable(setting) ? Path.GetFullPath(setting) : null) : OnPath(setting);
        foreach (string name in BROWSER_NAMES)
        {
            string? found = OnPath(name);
            if (found == null) continue;
            // Debian's command is a script that starts the real browser with some flags; the browser is taken directly.
            return found == "/usr/bin/chromium" && IsExecutable(DEBIAN_BROWSER) ? DEBIAN_BROWSER : found;
        }
        return IsExecutable(DEBIAN_BROWSER) ? DEBIAN_BROWSER : null;
    }

    static string? OnPath(string name)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, name);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return File.Exists(path);
            return File.Exists(path) && (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEffectiveUserId();

    /// <summary>Whether this process runs as root (chromium's sandbox cannot be used then).</summary>
    public static bool RunsAsRoot
    {
        get
        {
            try { return GetEffectiveUserId() == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Environment.UserName == "root"; }
        }
    }

    /// <summary>The browser's command-line switches (besides the profile); every connection goes through <paramref name="proxy"/>, loopback ones too.</summary>
    public static IReadOnlyList<string> Switches(bool asRoot, string proxy)
    {
        var switches = new List<string>
        {
            "--headless",
            "--remote-debugging-pipe",
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-default-apps",
            "--disable-extensions",
            "--disable-sync",
            "--disable-breakpad",
            "--disable-dev-shm-usage",
            "--disable-features=Translate,MediaRouter,OptimizationHints",
            // Services of the browser's own that would call home: phishing models, network error reports, pings.
            "--disable-client-side-phishing-detection",
            "--disable-domain-reliability",
            "--no-pings",
            "--metrics-recording-only",
            "--password-store=basic",
            // A page cannot open windows of its own.
            "--block-new-web-contents",
            "--mute-audio",
            "--hide-scrollbars",
            "--proxy-server=" + proxy,
            // Loopback is not left out of the proxy, as it is by default: other local services are as closed as other hosts.
            "--proxy-bypass-list=<-loopback>",
            "--disable-quic",
        };
        if (asRoot) switches.Add("--no-sandbox");
        switches.Add("about:blank");
        return switches;
    }

    /// <summary>Starts the browser with a fresh profile below <paramref name="profilesFolder"/>, connecting only through <paramref name="proxy"/>.</summary>
    public static BrowserProcess Start(string executable, string profilesFolder, string proxy)
    {
        RemoveOldProfiles(profilesFolder);
        string profile = Path.Combine(profilesFolder, Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(profile);
        // The shell hands the pipes on as descriptors 3 and 4 and leaves the browser's own input and output empty.
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$0\" \"$@\" 3<&0 4>&1 </dev/null >/dev/null");
        psi.ArgumentList.Add(executable);
        psi.ArgumentList.Add("--user-data-dir=" + profile);
        foreach (string s in Switches(RunsAsRoot, proxy)) psi.ArgumentList.Add(s);
        var process = Process.Start(psi) ?? throw new IOException("The browser could not be started.");
        return new BrowserProcess(process, profile);
    }

    /// <summary>Profiles left by runs that ended without tidying up (their process is gone).</summary>
    static void RemoveOldProfiles(string profilesFolder)
    {
        // A link in the folder's place is not the app's: it goes itself, and nothing it points at is walked.
        if (Engine.SafeFile.IsLink(profilesFolder)) TryDelete(profilesFolder);
        if (!Directory.Exists(profilesFolder)) return;
        foreach (string folder in Directory.GetDirectories(profilesFolder))
        {
            string name = Path.GetFileName(folder);
            int dash = name.IndexOf('-');
            bool use = dash > 0 && int.TryParse(name[..dash], out int pid) && (pid == Environment.ProcessId || ProcessRuns(pid));
            if (!use) TryDelete(folder);
        }
    }

    static bool ProcessRuns(int id)
    {
        try
        {
            using var p = Process.GetProcessById(id);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    static void TryDelete(string folder)
    {
        try { Engine.SafeFile.Delete(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Ends the browser (at once: the page holds nothing to save) and removes its profile.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Pipe.Dispose();
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        _process.Dispose();
        TryDelete(_profile);
    }
}
