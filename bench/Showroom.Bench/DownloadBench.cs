/*
 * Serves generated images from a local content server and times two ways of fetching them through
 * Harness.Compare. Run writes the content folder, starts the server over it and passes OursOnce
 * and CurlOnce as the two sides, each called once per round. Each call starts with an empty
 * destination of its own and throws unless exactly 200 files arrived, so a partial download never
 * becomes a timing. Set-up and clean-up inside those two methods fall within the measured time.
 */
using System.Diagnostics;
using System.Text.Json;
using Showroom.App.Content;

namespace Showroom.Bench;

/// <summary>
/// 200 recognition images of about 200 KB from the embedded server into an empty cache: the
/// module's download pass (catalogue requests, then every image at once) against curl fetching
/// the same addresses with --parallel --parallel-max 64, in the same run.
/// </summary>
internal static class DownloadBench
{
    public const string Name = "download-200";
    public const double Goal = 1.2;
    private const int Images = 200;
    private const int ImageBytes = 200 * 1024;

    public static Comparison Run()
    {
        var content = Directory.CreateTempSubdirectory("showroom-bench-content-").FullName;
        try
        {
            var urls = WriteContent(content);
            var server = ContentServer.StartAsync(content, 0, null).GetAwaiter().GetResult();
            try
            {
                var absolute = urls.Select(u => server.BaseAddress + u).ToArray();
                var curlConfig = Path.Combine(content, "curl.cfg");
                return Harness.Compare(
                    Name,
                    () => OursOnce(server.BaseAddress),
                    () => CurlOnce(absolute, curlConfig),
                    iterationsPerRound: 1,
                    rounds: 9,
                    warmupRounds: 2);
            }
            finally
            {
                // The inner finally stops the server before the outer one deletes the folder it
                // serves from.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static string[] WriteContent(string folder)
    {
        // The fixed seed gives the same image bytes on every run. They are random data rather than
        // real JPEGs, 204,800 bytes per file.
        var random = new Random(42);
        var records = new List<object>();
        var urls = new List<string>();
        Directory.CreateDirectory(Path.Combine(folder, "files", "scan"));
        for (var i = 0; i < Images; i++)
        {
            var bytes = new byte[ImageBytes];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, "files", "scan", $"{i}.jpg"), bytes);
            urls.Add($"files/scan/{i}.jpg");
            // Resolved against api/scan_list/1 by the usual URL rules, ../../files/scan/0.jpg
            // climbs to the root and gives files/scan/0.jpg, the address curl is given for the
            // same image.
            records.Add(new { scanId = i.ToString(), scanName = "识别点 " + i, downUrl = $"../../files/scan/{i}.jpg", localPath = $"scan_{i}.jpg" });
        }

        Directory.CreateDirectory(Path.Combine(folder, "api", "scan_list"));
        Directory.CreateDirectory(Path.Combine(folder, "api", "part_list"));
        File.WriteAllText(Path.Combine(folder, "api", "scan_list", "1"), JsonSerializer.Serialize(new { value = records }));
        // An empty part list keeps the expected total at exactly the 200 scan images.
        File.WriteAllText(Path.Combine(folder, "api", "part_list", "1"), """{"value":[]}""");
        return [.. urls];
    }

    private static void OursOnce(string baseAddress)
    {
        using var bench = new BenchWorld(baseAddress);
        var holder = bench.World.CreateObject("Downloader", active: false);
        var downloader = new ZTools.DownImage { srel = "api/scan_list/1", sre = "api/part_list/1" };
        // The holder is still inactive here, so the downloader has both list addresses before
        // SetActive brings it to life.
        holder.AddBehaviour(downloader);
        holder.SetActive(true);
        var deadline = Stopwatch.StartNew();
        // Frames are stepped on this thread until the downloader's counter reaches 200. The
        // 60-second deadline turns a stalled download into an exception carrying the first three
        // log lines.
        while (downloader.xia_wan < Images)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException($"{Name}: only {downloader.xia_wan} of {Images} images arrived; log: {string.Join(" | ", bench.Log.Lines.Take(3))}");
            }

            bench.Host.Step();
            Thread.Yield();
        }

        // Counting the files on disk checks the counter independently: two images saved under one
        // name would leave 199.
        var cached = Directory.GetFiles(bench.World.PersistentDataPath + "/AR识别图").Length;
        if (cached != Images)
        {
            throw new InvalidOperationException($"{Name}: {cached} files cached, expected {Images}");
        }
    }

    private static void CurlOnce(string[] urls, string config)
    {
        var output = Directory.CreateTempSubdirectory("showroom-bench-curl-").FullName;
        try
        {
            // Each url line is followed by its own output line, so image i lands in scan_i.jpg.
            File.WriteAllLines(config, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{Path.Combine(output, $"scan_{i}.jpg")}\"" }));
            var info = new ProcessStartInfo("curl", ["--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "64", "--config", config])
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var curl = Process.Start(info)!;
            // Standard error is drained before waiting, because curl could block on a full pipe
            // and never exit.
            var errors = curl.StandardError.ReadToEnd();
            curl.WaitForExit();
            if (curl.ExitCode != 0 || Directory.GetFiles(output).Length != Images)
            {
                throw new InvalidOperationException($"{Name}: curl failed ({curl.ExitCode}): {errors}");
            }
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }
}
