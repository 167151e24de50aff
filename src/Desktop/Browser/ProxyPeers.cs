using System.Globalization;
using System.Net;

namespace Desktop.Browser;

/// <summary>
/// Who may use the web view's proxy. Its port is on the browser's command line, where any local process
/// can read it, so a connection is served only when the socket at its other end is held by the app's
/// browser (its process or one of the processes it started): the system's table of TCP sockets gives
/// the socket's number for the connection's two ports, and the processes' open files tell whose it is.
/// Until a browser is trusted, and for any other process, nobody passes. The browser's sandbox can hide
/// its helper processes' open files from their own user; then a socket of this user that no process
/// with visible files holds passes (a process that hides its own files the same way would pass too).
/// On a system without those tables (not Linux) the check cannot be made and the browser's connections
/// pass as every other.
/// </summary>
public sealed class ProxyPeers
{
    readonly bool _anyone;
    volatile int _root;
    // The trusted processes as last listed, and when: listing every process of the machine for each
    // connection would cost more than the connection; a new process of the browser is found on a miss.
    readonly object _gate = new();
    List<int> _tree = new();
    long _listedAt = long.MinValue;
    static readonly long s_relist = System.Diagnostics.Stopwatch.Frequency / 5;

    ProxyPeers(bool inAnyone) => _anyone = inAnyone;

    /// <summary>Every local connection passes: for tests of the proxy's other rules only.</summary>
    public static ProxyPeers Anyone() => new(true);

    /// <summary>Only the process tree given later to <see cref="Trust"/> passes; nobody until then.</summary>
    public static ProxyPeers ProcessTree() => new(false);

    /// <summary>Trusts the process with this id and every process below it.</summary>
    public void Trust(int inProcessId)
    {
        lock (_gate)
        {
            _root = inProcessId;
            _listedAt = long.MinValue;
        }
    }

    /// <summary>Whether the connection from <paramref name="inRemote"/> to the proxy's <paramref name="inLocalPort"/> comes from a trusted process.</summary>
    public bool Passes(IPEndPoint inRemote, int inLocalPort)
    {
        if (_anyone)
            return true;
        int root = _root;
        if (root <= 0)
            return false;
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            var (socket, owner) = SocketOf(inRemote.Port, inLocalPort);
            if (socket <= 0)
                return false;
            string link = "socket:[" + socket.ToString(CultureInfo.InvariantCulture) + "]";
            bool hidden = false;
            if (Tree(root, false).Any(pid => Holds(pid, link, ref hidden)))
                return true;
            // A process the browser started since the list was made.
            if (Tree(root, true) is { Count: > 0 } fresh && fresh.Any(pid => Holds(pid, link, ref hidden)))
                return true;
            // The browser's sandbox hides its helpers' open files from their own user. Then the socket passes
            // when it is this user's and no process whose files can be seen holds it.
            return hidden && owner == s_ownUser.Value && !HeldOutsideTree(link, Tree(root, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
    }

    static readonly Lazy<long> s_ownUser = new(() =>
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("Uid:", StringComparison.Ordinal))
                return long.Parse(line.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return -1;
    });

    // Whether a process outside the trusted tree, one whose open files can be read, holds the socket.
    static bool HeldOutsideTree(string inLink, List<int> inTree)
    {
        var tree = new HashSet<int>(inTree);
        bool ignored = false;
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !tree.Contains(pid) && Holds(pid, inLink, ref ignored))
                return true;
        }
        return false;
    }

    // The socket number of the client's end and its owner's user id: the line whose local port is the
    // client's and whose remote port is the proxy's.
    static (long Socket, long Owner) SocketOf(int inClientPort, int inProxyPort)
    {
        foreach (string table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table))
                continue;
            foreach (string line in File.ReadLines(table).Skip(1))
            {
                string[] columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (columns.Length < 10)
                    continue;
                if (Port(columns[1]) == inClientPort && Port(columns[2]) == inProxyPort)
                    return (long.Parse(columns[9], CultureInfo.InvariantCulture), long.Parse(columns[7], CultureInfo.InvariantCulture));
            }
        }
        return (0, -1);
    }

    static int Port(string inAddress) => int.Parse(inAddress.AsSpan(inAddress.LastIndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    // The trusted process and those below it; listed again when asked to and the list is some time old.
    List<int> Tree(int inRoot, bool inRelist)
    {
        lock (_gate)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_listedAt == long.MinValue || (inRelist && now - _listedAt > s_relist))
            {
                _tree = ListTree(inRoot);
                _listedAt = now;
            }
            else if (inRelist)
            {
                return [];
            }
            return _tree;
        }
    }

    static List<int> ListTree(int inRoot)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                continue;
            int parent = ParentOf(folder);
            if (parent < 0)
                continue;
            if (!children.TryGetValue(parent, out var list))
                children[parent] = list = new List<int>();
            list.Add(pid);
        }
        var queue = new Queue<int>([inRoot]);
        var tree = new List<int>();
        var seen = new HashSet<int>();
        while (queue.Count > 0)
        {
            int pid = queue.Dequeue();
            if (!seen.Add(pid))
                continue;
            tree.Add(pid);
            if (children.TryGetValue(pid, out var below))
                foreach (int child in below) queue.Enqueue(child);
        }
        return tree;
    }

    static int ParentOf(string inProcessFolder)
    {
        try
        {
            // "pid (name) state ppid ...": the name may hold spaces and parentheses, so the fields are counted after the last ")".
            string stat = File.ReadAllText(Path.Combine(inProcessFolder, "stat"));
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return -1;
        }
    }

    // Whether the process has the socket open; a process whose open files cannot be read sets outHidden.
    static bool Holds(int inPid, string inLink, ref bool outHidden)
    {
        try
        {
            foreach (string fd in Directory.EnumerateFiles("/proc/" + inPid.ToString(CultureInfo.InvariantCulture) + "/fd"))
            {
                if (new FileInfo(fd).LinkTarget == inLink)
                    return true;
            }
        }
        catch (UnauthorizedAccessException)
        {
            outHidden = true;
        }
        catch (IOException)
        {
            // The process ended meanwhile.
        }
        return false;
    }
}
