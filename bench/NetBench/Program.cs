using System.Diagnostics;
using Engine.Net;
using NetBench;
using UpdateServer;

// Loopback throughput: a 200 MB file through WebRequest into an appending receiver (chunks
// hopping to a pumped main-thread queue) against a plain HttpClient stream copy.
const int SizeMb = 200;
const int Rounds = 3;
string root = Path.Combine(Path.GetTempPath(), "netbench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(root);
try
{
    byte[] block = new byte[1 << 20];
    new Random(1).NextBytes(block);
    using (FileStream source = File.Create(Path.Combine(root, "big.bin")))
    {
        for (int i = 0; i < SizeMb; i++)
        {
            source.Write(block);
        }
    }

    using UpdateServerHost server = UpdateServerHost.Start(root, 0);
    string url = new Uri(server.Address, "big.bin").ToString();
    string target = Path.Combine(root, "out.bin");
    var context = new FrameContext();
    SynchronizationContext.SetSynchronizationContext(context);
    using var client = new HttpClient();

    for (int round = 0; round < Rounds; round++)
    {
        double viaRequest = Measure(() =>
        {
            using FileStream file = File.Create(target);
            using WebRequest request = WebRequest.Get(url);
            request.Receiver = new AppendReceiver(file);
            request.Send();
            context.PumpUntil(() => request.IsDone);
            if (request.Result != WebResult.Success)
            {
                throw new InvalidOperationException(request.Error);
            }
        });

        double viaClient = Measure(() =>
        {
            using FileStream file = File.Create(target);
            using Stream body = client.GetStreamAsync(url).GetAwaiter().GetResult();
            body.CopyTo(file);
        });

        Console.WriteLine($"round {round + 1}: WebRequest {SizeMb / viaRequest,7:F0} MB/s   HttpClient copy {SizeMb / viaClient,7:F0} MB/s");
    }
}
finally
{
    SynchronizationContext.SetSynchronizationContext(null);
    Directory.Delete(root, recursive: true);
}

static double Measure(Action run)
{
    var watch = Stopwatch.StartNew();
    run();
    return watch.Elapsed.TotalSeconds;
}
