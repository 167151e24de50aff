/*
 * Plays a file server on a loopback port that answers a connection with one 421 line and closes
 * it, then runs a download against it. The constructor has the listener and its accepting thread
 * running before it gives the address to the scope. The test steps the scope until the completion
 * callback has run, then reads the failure left on the document. Stopping the listener in Dispose
 * is what ends the thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using App;
using Engine;

namespace App.Tests.Delivery;

/// <summary>A file server that turns the session away with 421: the download ends within the stall deadline, and the card says why.</summary>
[Collection("App statics")]
public sealed class ServerBusyTests : IDisposable
{
    const int STALL_SECONDS = 4;

    readonly DeliveryScope _scope = new();
    readonly TcpListener _busy = new(IPAddress.Loopback, 0);
    readonly Thread _accepting;

    public ServerBusyTests()
    {
        // The listener was made with port 0, so the system picks the port here; LocalEndpoint
        // gives the real number for the address only after this.
        _busy.Start();
        _accepting = new Thread(() =>
        {
            while (true)
            {
                TcpClient client;
                // Stopping the listener makes the waiting accept throw; the thread then returns,
                // where an unhandled exception would end the test process.
                try { client = _busy.AcceptTcpClient(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                using (client)
                {
                    // A client that has already hung up makes the write fail; that is ignored so
                    // that the loop can answer the next connection.
                    try { client.GetStream().Write(Encoding.ASCII.GetBytes("421 Too many connections, try again later\r\n")); }
                    catch (IOException) { }
                }
            }
        }) { IsBackground = true };
        _accepting.Start();
        _scope.UseFtp("ftp://127.0.0.1:" + ((IPEndPoint)_busy.LocalEndpoint).Port, DeliveryScope.USER, DeliveryScope.PASSWORD,
            inDelivery: new DeliverySettings { StallSeconds = STALL_SECONDS });
    }

    public void Dispose()
    {
        _busy.Stop();
        _scope.Dispose();
    }

    [Fact]
    public void A_session_turned_away_with_421_ends_the_download_as_the_server_being_busy()
    {
        var document = new DocumentInfo { ID = "K1_D1", NumberOfPages = 3 };
        bool done = false;
        // Started before the download, so connecting counts too; the limit checked below is 4 + 5
        // = 9 seconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _scope.Start(FTPConnectionHandler.DownloadZipFromFTPAsync(document, () => done = true, new Ref<int>(), new Ref<int>(), null, CancellationToken.None));
        _scope.StepUntil(() => done, "the download has ended");

        Assert.Equal(DeliveryProblem.ServerBusy, document.LastDeliveryFailure?.Problem);
        // The client waits for the server's greeting at most the stall deadline.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(STALL_SECONDS + 5), "the download took " + clock.Elapsed + " from " + DateTime.Now.Subtract(clock.Elapsed).ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + ": " + string.Join(" | ", _scope.Log.Lines.Select(l => l.Time.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + l.Text)));
        Assert.Equal("The server is busy and turned the download away. Try again in a moment.",
            LocalizedTexts.Get(ScreenTextNames.FAILED_SERVER_BUSY).GetLocalizedString());
    }
}
