using System.Net;
using System.Security.Claims;
using FubarDev.FtpServer;
using FubarDev.FtpServer.AccountManagement;
using FubarDev.FtpServer.BackgroundTransfer;
using FubarDev.FtpServer.FileSystem;
using FubarDev.FtpServer.FileSystem.DotNet;
using Microsoft.Extensions.DependencyInjection;

namespace Demo;

/// <summary>
/// A real FTP server on 127.0.0.1, running inside this process over a folder of the local disk.
/// It serves the embedded default content (document packages) and the end-to-end tests.
/// One user name and password are accepted; anonymous logins are refused.
/// </summary>
/// <remarks>
/// Remote paths map onto the root folder: "/en/K1_D1_en.zip" is <c>{root}/en/K1_D1_en.zip</c>.
/// Passive data connections are opened on 127.0.0.1 as well. Nothing listens on any other address.
/// </remarks>
public sealed class LoopbackFtpServer : IDisposable, IAsyncDisposable
{
    readonly ServiceProvider _services;
    readonly IFtpServerHost _host;
    int _disposed;
    long _cutOffAfterBytes = -1;

    LoopbackFtpServer(string rootFolder, string userName, ServiceProvider services, IFtpServerHost host, int port)
    {
        RootFolder = rootFolder;
        UserName = userName;
        _services = services;
        _host = host;
        Port = port;
    }

    /// <summary>The folder whose contents the server offers; "/" on the server is this folder.</summary>
    public string RootFolder { get; }

    /// <summary>The one user name the server accepts.</summary>
    public string UserName { get; }

    /// <summary>The TCP port of the control connection on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>The server's base address in the form the app's FTP client takes: "ftp://127.0.0.1:PORT/".</summary>
    public string Address => "ftp://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>
    /// Test hook: when zero or more, every file download sends this many bytes and then fails on the
    /// server side, so the client sees the transfer cut off in the middle. Negative (the default) serves
    /// files whole. Takes effect for downloads that start after it is set.
    /// </summary>
    public long CutOffAfterBytes
    {
        get => Interlocked.Read(ref _cutOffAfterBytes);
        set => Interlocked.Exchange(ref _cutOffAfterBytes, value);
    }

    /// <summary>Number of file downloads the server has started (RETR of an existing file).</summary>
    public int DownloadsStarted => Volatile.Read(ref _downloadsStarted);

    int _downloadsStarted;

    /// <summary>Number of logins the server was asked to check (right or wrong).</summary>
    public int LoginAttempts => Volatile.Read(ref _loginAttempts);

    int _loginAttempts;

    /// <summary>
    /// Starts a server on a free port of 127.0.0.1 over <paramref name="rootFolder"/> (created when
    /// missing) that accepts <paramref name="userName"/> with <paramref name="password"/>.
    /// Returns once the server accepts connections.
    /// </summary>
    public static LoopbackFtpServer Start(string rootFolder, string userName, string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(password);
        var root = Path.GetFullPath(rootFolder);
        Directory.CreateDirectory(root);

        var holder = new ServerHolder();
        var services = new ServiceCollection();
        services.Configure<DotNetFileSystemOptions>(o =>
        {
            o.RootPath = root;
            o.StreamBufferSize = 256 * 1024;
        });
        services.AddFtpServer(builder => builder.UseDotNetFileSystem());
        services.Configure<FtpServerOptions>(o =>
        {
            o.ServerAddress = IPAddress.Loopback.ToString();
            o.Port = 0;
        });
        services.Configure<SimplePasvOptions>(o => o.PublicAddress = IPAddress.Loopback);
        services.AddSingleton<IMembershipProvider>(new SingleUserMembership(userName, password, holder));
        // The file system of every session goes through the cut-off hook.
        services.Decorate<IFileSystemClassFactory>((inner, _) => new HookedFileSystemFactory(inner, holder));

        var provider = services.BuildServiceProvider();
        try
        {
            var server = provider.GetRequiredService<IFtpServer>();
            var started = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            server.ListenerStarted += (_, e) => started.TrySetResult(e.Port);
            var host = provider.GetRequiredService<IFtpServerHost>();
            host.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
            if (!started.Task.Wait(TimeSpan.FromSeconds(10)))
                throw new InvalidOperationException("The loopback FTP server did not start listening.");
            var result = new LoopbackFtpServer(root, userName, provider, host, started.Task.Result);
            holder.Server = result;
            return result;
        }
        catch
        {
            provider.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening and closes every open connection.</summary>
    public void Stop() => Dispose();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _host.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Connections that did not close in time are dropped with the service provider below.
        }
        await _services.DisposeAsync().ConfigureAwait(false);
    }

    Stream WrapDownload(Stream source)
    {
        Interlocked.Increment(ref _downloadsStarted);
        var limit = CutOffAfterBytes;
        return limit >= 0 ? new CutOffStream(source, limit) : source;
    }

    /// <summary>Lets the service set-up reach the server object made after it.</summary>
    sealed class ServerHolder
    {
        public LoopbackFtpServer? Server;
    }

    sealed class SingleUserMembership : IMembershipProvider
    {
        readonly string _userName;
        readonly string _password;
        readonly ServerHolder _holder;

        public SingleUserMembership(string userName, string password, ServerHolder holder)
        {
            _userName = userName;
            _password = password;
            _holder = holder;
        }

        public Task<MemberValidationResult> ValidateUserAsync(string username, string password)
        {
            if (_holder.Server is { } server)
                Interlocked.Increment(ref server._loginAttempts);
            if (!string.Equals(username, _userName, StringComparison.Ordinal)
                || !System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.UTF8.GetBytes(password ?? ""), System.Text.Encoding.UTF8.GetBytes(_password)))
                return Task.FromResult(new MemberValidationResult(MemberValidationStatus.InvalidLogin));
            var identity = new ClaimsIdentity(new[] { new Claim(ClaimTypes.Name, username) }, "loopback");
            return Task.FromResult(new MemberValidationResult(MemberValidationStatus.AuthenticatedUser, new ClaimsPrincipal(identity)));
        }
    }

    sealed class HookedFileSystemFactory : IFileSystemClassFactory
    {
        readonly IFileSystemClassFactory _inner;
        readonly ServerHolder _holder;

        public HookedFileSystemFactory(IFileSystemClassFactory inner, ServerHolder holder)
        {
            _inner = inner;
            _holder = holder;
        }

        public async Task<IUnixFileSystem> Create(IAccountInformation accountInformation)
            => new HookedFileSystem(await _inner.Create(accountInformation).ConfigureAwait(false), _holder);
    }

    /// <summary>Passes every call to the disk file system; downloads go through <see cref="WrapDownload"/>.</summary>
    sealed class HookedFileSystem : IUnixFileSystem
    {
        readonly IUnixFileSystem _inner;
        readonly ServerHolder _holder;

        public HookedFileSystem(IUnixFileSystem inner, ServerHolder holder)
        {
            _inner = inner;
            _holder = holder;
        }

        public bool SupportsAppend => _inner.SupportsAppend;
        public bool SupportsNonEmptyDirectoryDelete => _inner.SupportsNonEmptyDirectoryDelete;
        public StringComparer FileSystemEntryComparer => _inner.FileSystemEntryComparer;
        public IUnixDirectoryEntry Root => _inner.Root;

        public Task<IReadOnlyList<IUnixFileSystemEntry>> GetEntriesAsync(IUnixDirectoryEntry directoryEntry, CancellationToken cancellationToken)
            => _inner.GetEntriesAsync(directoryEntry, cancellationToken);

        public Task<IUnixFileSystemEntry?> GetEntryByNameAsync(IUnixDirectoryEntry directoryEntry, string name, CancellationToken cancellationToken)
            => _inner.GetEntryByNameAsync(directoryEntry, name, cancellationToken);

        public Task<IUnixFileSystemEntry> MoveAsync(IUnixDirectoryEntry parent, IUnixFileSystemEntry source, IUnixDirectoryEntry target, string fileName, CancellationToken cancellationToken)
            => _inner.MoveAsync(parent, source, target, fileName, cancellationToken);

        public Task UnlinkAsync(IUnixFileSystemEntry entry, CancellationToken cancellationToken)
            => _inner.UnlinkAsync(entry, cancellationToken);

        public Task<IUnixDirectoryEntry> CreateDirectoryAsync(IUnixDirectoryEntry targetDirectory, string directoryName, CancellationToken cancellationToken)
            => _inner.CreateDirectoryAsync(targetDirectory, directoryName, cancellationToken);

        public async Task<Stream> OpenReadAsync(IUnixFileEntry fileEntry, long startPosition, CancellationToken cancellationToken)
        {
            var stream = await _inner.OpenReadAsync(fileEntry, startPosition, cancellationToken).ConfigureAwait(false);
            return _holder.Server is { } server ? server.WrapDownload(stream) : stream;
        }

        public Task<IBackgroundTransfer?> AppendAsync(IUnixFileEntry fileEntry, long? startPosition, Stream data, CancellationToken cancellationToken)
            => _inner.AppendAsync(fileEntry, startPosition, data, cancellationToken);

        public Task<IBackgroundTransfer?> CreateAsync(IUnixDirectoryEntry targetDirectory, string fileName, Stream data, CancellationToken cancellationToken)
            => _inner.CreateAsync(targetDirectory, fileName, data, cancellationToken);

        public Task<IBackgroundTransfer?> ReplaceAsync(IUnixFileEntry fileEntry, Stream data, CancellationToken cancellationToken)
            => _inner.ReplaceAsync(fileEntry, data, cancellationToken);

        public Task<IUnixFileSystemEntry> SetMacTimeAsync(IUnixFileSystemEntry entry, DateTimeOffset? modify, DateTimeOffset? access, DateTimeOffset? create, CancellationToken cancellationToken)
            => _inner.SetMacTimeAsync(entry, modify, access, create, cancellationToken);
    }

    /// <summary>Serves the first bytes of a file, then fails the read as a broken disk or link would.</summary>
    sealed class CutOffStream : Stream
    {
        readonly Stream _inner;
        long _remaining;

        public CutOffStream(Stream inner, long limit)
        {
            _inner = inner;
            _remaining = limit;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_remaining <= 0)
                throw new IOException("Transfer cut off by the test hook.");
            var n = _inner.Read(buffer, offset, (int)Math.Min(count, _remaining));
            _remaining -= n;
            return n;
        }

        public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            if (_remaining <= 0)
                throw new IOException("Transfer cut off by the test hook.");
            var n = await _inner.ReadAsync(buffer.AsMemory(offset, (int)Math.Min(count, _remaining)), cancellationToken).ConfigureAwait(false);
            _remaining -= n;
            return n;
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_remaining <= 0)
                throw new IOException("Transfer cut off by the test hook.");
            var n = await _inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, _remaining)], cancellationToken).ConfigureAwait(false);
            _remaining -= n;
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
