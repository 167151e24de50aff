using System.Diagnostics;
using System.Globalization;
using App;
using Demo;
using Engine;
using SkiaSharp;

namespace Benchmarks;

/// <summary>
/// The memory 24 kit cards hold once their pictures have arrived from a loopback web server: with a
/// 131 KB one-colour PNG of 6300 x 6300 pixels (above the pixel limit: refused by its header), with
/// the same PNG with the limit raised to 40 megapixels (decoded at the card's size), ordinary 4000 x 3000
/// phone photos (decoded at the card's size) and, as the reference, small pictures of the card's own
/// decoding size (816 x 816) and of 200 x 200. Measured as the managed heap after a full collection (the pictures' pixels live
/// there), each case in a fresh world, and reported as a ratio to the reference.
/// </summary>
public sealed class KitPictureMemoryBenchmark : IBenchmark
{
    const int KITS = 24;

    public string Name => "kit-picture-memory";

    public void Run()
    {
        int side = KitInfo.PICTURE_DECODE_SIDE;
        long tiny = Measure("tiny", Picture(200, 200, SKEncodedImageFormat.Png), null);
        long small = Measure("small", Picture(side, side, SKEncodedImageFormat.Png), null);
        byte[] bomb = Picture(6300, 6300, SKEncodedImageFormat.Png);
        long refused = Measure("bomb", bomb, null);
        long decoded = Measure("bomb", bomb, 40_000_000);
        long photo = Measure("photo", Picture(4000, 3000, SKEncodedImageFormat.Jpeg), null);
        Console.WriteLine($"{KITS} kits, memory held after the pictures arrived: 200x200 {Mb(tiny)}, {side}x{side} {Mb(small)}, "
            + $"6300x6300 refused {Mb(refused)}, 6300x6300 at a 40 MP limit {Mb(decoded)}, 4000x3000 {Mb(photo)}");
        Console.WriteLine($"against {side}x{side}: 6300x6300 refused {Ratio(refused, small)}x, 6300x6300 decoded {Ratio(decoded, small)}x, "
            + $"4000x3000 {Ratio(photo, small)}x; 6300x6300 refused against 200x200 {Ratio(refused, tiny)}x");
    }

    static byte[] Picture(int inWidth, int inHeight, SKEncodedImageFormat inFormat)
    {
        using var bitmap = new SKBitmap(inWidth, inHeight);
        bitmap.Erase(new SKColor(40, 160, 90));
        using var data = bitmap.Encode(inFormat, 90);
        return data.ToArray();
    }

    static long Measure(string inName, byte[] inPicture, long? inPixelLimit)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kit-picture-memory-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(dataPath: folder);
        ProcessState.ResetForTests();
        Platform.Use(host.Services);
        DeploymentSettings.Use(new DeploymentSettings(new DatabaseSettings(), new FtpSettings(), new Dictionary<string, string>())
        {
            MaxKitPicturePixels = inPixelLimit ?? DeploymentSettings.DEFAULT_KIT_PICTURE_MEGAPIXELS * 1_000_000L,
        });
        var routes = new Dictionary<string, WebDocument>();
        for (int i = 0; i < KITS; i++)
            routes["/" + inName + i.ToString(CultureInfo.InvariantCulture) + ".img"] = new WebDocument("image/png", inPicture);
        using var server = LoopbackHttpServer.Start(_ => routes);
        var owner = host.World.CreateObject("kits").AddComponent<Routines>();
        var kits = new List<KitInfo>();
        long before = Held();
        var routinesDone = new List<Routine>();
        for (int i = 0; i < KITS; i++)
        {
            var kit = new KitInfo { ID = "K" + i.ToString(CultureInfo.InvariantCulture), Image_URL = server.Address + inName + i.ToString(CultureInfo.InvariantCulture) + ".img" };
            kits.Add(kit);
            routinesDone.Add(owner.StartRoutine(kit.DownloadImage(null)));
        }
        var clock = Stopwatch.StartNew();
        while (routinesDone.Any(r => !r.IsFinished) && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        long held = Held() - before;
        GC.KeepAlive(kits);
        host.Dispose();
        return held;
    }

    static long Held()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static string Mb(long inBytes) => (inBytes / 1_000_000.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    static string Ratio(long inValue, long inReference) => ((double)Math.Max(inValue, 1) / Math.Max(inReference, 1)).ToString("0.00", CultureInfo.InvariantCulture);

    sealed class Routines : Component
    {
    }
}
