/*
 * Checks the demo's web server over real loopback connections. Addresses are taken from the SQLite
 * catalogue or from the demo's own address builder and fetched with an HttpClient, which covers
 * what the app would open. Requests that are malformed, aimed at another host or otherwise unusual
 * go through RawRequest, which writes the text to a socket and returns the whole answer. The
 * server is shared by the tests of the class, so the posts it has recorded can come from more than
 * one test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Demo;
using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace App.Tests.EmbeddedContent;

/// <summary>The loopback HTTP server behind the catalogue's web addresses.</summary>
public sealed class DemoWebTests : IClassFixture<RunningDemo>
{
    /// <summary>
    /// The timeout turns a server that does not answer into a failure after ten seconds instead of
    /// a hang.
    /// </summary>
    static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly RunningDemo _running;

    public DemoWebTests(RunningDemo inRunning) => _running = inRunning;

    /// <summary>
    /// Runs the query on the demo's catalogue file and returns its first column without the nulls,
    /// so a document with no survey address adds nothing to the list.
    /// </summary>
    List<string> Addresses(string inSql)
    {
        // Without pooling, disposing the connection releases the file, which lets the fixture
        // delete its temporary folder later, on Windows too.
        var builder = new SqliteConnectionStringBuilder { DataSource = _running.Demo.CatalogueFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ConnectionString);
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = inSql;
        using SqliteDataReader reader = command.ExecuteReader();
        var addresses = new List<string>();
        while (reader.Read())
        {
            if (!reader.IsDBNull(0))
                addresses.Add(reader.GetString(0));
        }
        return addresses;
    }

    [Fact]
    public async Task Every_kit_picture_address_gives_a_png()
    {
        foreach (string address in Addresses("SELECT Image_url FROM Kit"))
        {
            using HttpResponseMessage response = await s_client.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            using SKBitmap? picture = SKBitmap.Decode(await response.Content.ReadAsByteArrayAsync());
            Assert.NotNull(picture);
            Assert.Equal(PagePainter.KIT_PICTURE_SIZE, picture.Width);
        }
    }

    [Fact]
    public async Task Video_and_survey_addresses_give_pages_naming_their_kit_or_document_in_both_languages()
    {
        foreach (DemoKit kit in DemoCatalogue.Kits.Where(k => k.HasVideo))
        {
            string page = await s_client.GetStringAsync(_running.Demo.Web.KitVideo(kit));
            Assert.Contains(kit.Name.En, page);
            Assert.Contains(kit.Name.Zh, page);
        }
        var surveys = Addresses("SELECT LinkedURL FROM Document");
        // An empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(surveys);
        foreach (string address in surveys)
        {
            string page = await s_client.GetStringAsync(address);
            Assert.Contains("<form", page);
        }
        DemoDocument surveyed = DemoCatalogue.Documents.First(d => d.HasSurvey);
        string survey = await s_client.GetStringAsync(_running.Demo.Web.Survey(surveyed));
        // The English name is compared in encoded form, because a character such as an ampersand
        // stands in the page as an entity. HtmlEncode leaves ordinary Chinese characters as they
        // are, so the Chinese name is compared directly.
        Assert.Contains(WebUtility.HtmlEncode(surveyed.Name.En), survey);
        Assert.Contains(surveyed.Name.Zh, survey);
        // The form's answer page exists too.
        Assert.Contains("谢谢", await s_client.GetStringAsync(_running.Demo.HttpAddress + "survey/thanks.html?liked=Yes&age=8"));
    }

    /// <summary>
    /// The POST cases also show the order of the checks. None of them sends a Content-Length, yet
    /// only the thank-you page answers 411; the picture gives 405 and the unknown page 404, so the
    /// path is judged before the length.
    /// </summary>
    [Theory]
    [InlineData("GET /nothing/here.png HTTP/1.1", "404")]
    [InlineData("GET /../../etc/passwd HTTP/1.1", "404")]
    [InlineData("POST /survey/thanks.html HTTP/1.1", "411")]
    [InlineData("POST /kits/K1.png HTTP/1.1", "405")]
    [InlineData("POST /survey/nothing.html HTTP/1.1", "404")]
    [InlineData("DELETE /kits/K1.png HTTP/1.1", "405")]
    [InlineData("nonsense", "400")]
    [InlineData("GET /kits/K1.png?size=big HTTP/1.1", "200")]
    public void Requests_are_answered_with_the_right_status(string inRequestLine, string inStatus)
    {
        // The accepted Host line is added to each case, so the status depends on the request line
        // and not on a refused host.
        string response = RawRequest(inRequestLine + "\r\n" + OwnHost + "\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 " + inStatus + " ", response);
    }

    [Fact]
    public void A_posted_survey_is_recorded_and_answered_with_the_thank_you_page()
    {
        // Covers both ways of writing a space in a form, the plus in a+little and the %20 from
        // EscapeDataString, as well as Chinese text sent as percent-encoded UTF-8.
        string body = "document=K1_D1&liked=a+little&idea=" + Uri.EscapeDataString("a rocket · 火箭");
        // Other tests may have posted to the shared server already, so the new post is found at
        // the old count and not at index 0. xUnit runs the tests of one class one after another,
        // so none slips in between.
        int before = _running.Demo.HttpServer.Posts.Count;
        string response = RawRequest("POST /survey/thanks.html HTTP/1.1\r\n" + OwnHost + "\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            + "Content-Length: " + Encoding.UTF8.GetByteCount(body) + "\r\n\r\n" + body);

        Assert.StartsWith("HTTP/1.1 200 ", response);
        // RawRequest decodes as Latin-1, one character for each byte. Encoding back therefore
        // restores the exact bytes, which can then be read as UTF-8.
        Assert.Contains("谢谢", Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(response)));
        var post = _running.Demo.HttpServer.Posts[before];
        Assert.Equal("/survey/thanks.html", post.Path);
        Assert.Equal("K1_D1", post.Fields["document"]);
        Assert.Equal("a little", post.Fields["liked"]);
        Assert.Equal("a rocket · 火箭", post.Fields["idea"]);
    }

    [Fact]
    public void A_form_longer_than_the_limit_is_refused()
    {
        // Announces one byte more than the limit and sends no body, so the refusal has to come
        // from the header alone.
        string response = RawRequest("POST /survey/thanks.html HTTP/1.1\r\n" + OwnHost + "\r\nContent-Length: " + (LoopbackHttpServer.MAX_FORM_BODY + 1) + "\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 413 ", response);
    }

    [Fact]
    public void Head_gives_the_length_without_the_body()
    {
        string response = RawRequest("HEAD /kits/K1.png HTTP/1.1\r\n" + OwnHost + "\r\n\r\n");
        int length = File.ReadAllBytes(Path.Combine(_running.Demo.Store.PictureFolder, "K1.png")).Length;

        Assert.Contains("Content-Length: " + length + "\r\n", response);
        // The answer ends at the blank line after the headers, so no picture bytes followed.
        Assert.EndsWith("\r\n\r\n", response);
    }

    [Theory]
    [InlineData("GET /kits/K1.png HTTP/1.1\r\nHost: 127.0.0.2:{port}")]
    [InlineData("GET /kits/K1.png HTTP/1.1\r\nHost: localhost:{port}")]
    [InlineData("GET /kits/K1.png HTTP/1.1\r\nHost: kits.evil.example")]
    [InlineData("GET /kits/K1.png HTTP/1.1\r\nHost: 127.0.0.1")]
    [InlineData("GET /kits/K1.png HTTP/1.1")]
    [InlineData("GET /kits/K1.png HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nHost: kits.evil.example")]
    [InlineData("GET http://kits.evil.example/kits/K1.png HTTP/1.1\r\nHost: 127.0.0.1:{port}")]
    public void A_request_for_another_host_is_refused(string inHead)
    {
        // Attribute arguments must be constants and the port is known only at run time, so the
        // cases carry a mark that is filled in here.
        string response = RawRequest(inHead.Replace("{port}", _running.Demo.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 421 ", response);
    }

    string OwnHost => "Host: 127.0.0.1:" + _running.Demo.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends the text exactly as given. HttpClient would resolve a path such as /../../etc/passwd
    /// before sending it and could not send a malformed request line at all.
    /// </summary>
    string RawRequest(string inRequest)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, _running.Demo.HttpPort);
        NetworkStream stream = client.GetStream();
        stream.Write(Encoding.UTF8.GetBytes(inRequest));
        using var reader = new MemoryStream();
        // Returns only when the server closes the connection, so this relies on the server doing
        // so after its answer.
        stream.CopyTo(reader);
        return Encoding.Latin1.GetString(reader.ToArray());
    }
}
