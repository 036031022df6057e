/*
 * Puts a server under steady load from many simulated players and prints throughput, latency,
 * memory and CPU cost. RunAsync signs all players in first, then starts their loops together and
 * samples memory until the time is up. Each Player sends one request at a time through PostAsync
 * and keeps its own latencies and error count, so no locking is needed. RunAsync reads those only
 * after all loops have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gravelmoor.Network;
using Platform.Json;
using RTSEngine;

namespace Gravelmoor.Bench;

/// <summary>
/// Many clients, each on its own connection from its own loopback address, play a lobby-and-battle loop of requests against a
/// stand-alone server for a while; prints requests a second, p50/p99 latency, errors and the server's
/// resident memory at the start, every ten seconds and at the end.
/// </summary>
internal static class ServerLoadBench
{
    public static async Task RunAsync(string serverDll, int clients, int seconds)
    {
        await using ServerProcess server = await ServerProcess.StartAsync(serverDll);
        var players = new Player[clients];
        for (int i = 0; i < clients; i++)
        {
            // Each client from an address of its own: 127.0.x.y from 127.0.1.1 on.
            players[i] = new Player(server, new System.Net.IPAddress([127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250)]));
        }

        // Sign-in must finish first: the loops need the vid it stores, and the starting memory and
        // CPU readings should leave it out.
        await Task.WhenAll(players.Select(p => p.SignInAsync()));
        double startMb = server.ResidentMegabytes();
        double startCpu = server.CpuSeconds();
        var samples = new List<string> { startMb.ToString("F0", CultureInfo.InvariantCulture) };
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        long started = Stopwatch.GetTimestamp();
        Task[] loops = players.Select(p => p.LoopAsync(stop.Token)).ToArray();
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // The delay takes the stop token, so the end of the run cuts the last wait short
                // through the exception caught below.
                await Task.Delay(TimeSpan.FromSeconds(10), stop.Token);
                samples.Add(server.ResidentMegabytes().ToString("F0", CultureInfo.InvariantCulture));
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }

        // Players look at the token only between rounds, so each finishes its current one. The
        // elapsed time is taken afterwards and covers that tail, as do the latencies.
        await Task.WhenAll(loops);
        double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        double endMb = server.ResidentMegabytes();
        double cpu = server.CpuSeconds() - startCpu;
        samples.Add(endMb.ToString("F0", CultureInfo.InvariantCulture));
        List<double> latencies = players.SelectMany(p => p.Latencies).ToList();
        // Percentile picks by position and needs ascending order.
        latencies.Sort();
        long errors = players.Sum(p => p.Errors);
        // Rates and CPU per request divide by recorded latencies, so failed requests are not in
        // the count. Math.Max avoids dividing by zero when none succeeded.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{serverDll}: {clients} clients, {elapsed:F0} s: {latencies.Count / elapsed:F0} requests/s, p50 {Percentile(latencies, 0.50):F1} ms, "
            + $"p99 {Percentile(latencies, 0.99):F1} ms, errors {errors}, memory start {startMb:F0} MB end {endMb:F0} MB (samples {string.Join(' ', samples)}), "
            + $"server CPU {cpu * 1000 / Math.Max(1, latencies.Count):F2} ms a request"));
        foreach (Player p in players)
        {
            p.Dispose();
        }
    }

    /// <summary>
    /// Picks one sample without interpolation: with 10 samples, q 0.50 takes index 5, the sixth
    /// smallest. The Min keeps q = 1 inside the list.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>One client: a guest account, then rounds of sign-in, lobby, a paid battle start, its report, a draw and the ranking.</summary>
    private sealed class Player(ServerProcess server, System.Net.IPAddress from) : IDisposable
    {
        private readonly HttpClient _http = server.NewClient(from);
        private readonly string _device = Guid.NewGuid().ToString("N");
        /// <summary>
        /// Empty for the first sign-in only; the server's reply then fills it, and later requests
        /// carry it.
        /// </summary>
        private string _vid = "";

        public List<double> Latencies { get; } = [];

        public long Errors { get; private set; }

        public async Task SignInAsync()
        {
            // Not recorded, so the latencies hold only requests from the measured loop.
            Packet? reply = await PostAsync(PacketType.Connect, new ConnectContent(), record: false);
            // Without a vid the loop would be pointless, so a failed sign-in throws and ends the
            // whole run.
            _vid = reply?.vid ?? throw new InvalidOperationException("The guest sign-in failed.");
        }

        public async Task LoopAsync(CancellationToken stop)
        {
            // Replies are ignored here, so a failed request adds to Errors and the round goes on.
            while (!stop.IsCancellationRequested)
            {
                await PostAsync(PacketType.Connect, new ConnectContent());
                await PostAsync(PacketType.ReqUserInfo, new ReqUserInfoContent());
                await PostAsync(PacketType.ReqGameStart, new GameStartContent { gameType = 1, retryState = 0 });
                await PostAsync(PacketType.ReqClearChapterReward2, new ReqClearChapterRewardContent2 { chapter = 1, isClear = 1, rewardGold = 10 });
                await PostAsync(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 });
                await PostAsync(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 1, grade = 1, isFree = 0, count = 1 });
                await PostAsync(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = 0, endRank = 20 });
            }
        }

        private async Task<Packet?> PostAsync(PacketType type, object payload, bool record = true)
        {
            // The payload is serialised twice: first to a JSON string in content, then as part of
            // the envelope, which is encrypted as a whole.
            var envelope = new Packet { type = (int)type, vid = _vid, platform = 1, content = JsonMapper.ToJson(payload), uuid = _device, version = "1.0.0" };
            // The clock starts before encryption and is read after decryption, so a latency
            // includes the client's own work.
            long t0 = Stopwatch.GetTimestamp();
            try
            {
                using var body = new StringContent(StringCipher.Encrypt(JsonMapper.ToJson(envelope)), Encoding.UTF8, "application/json");
                using HttpResponseMessage response = await _http.PostAsync(server.PacketUri, body);
                string text = await response.Content.ReadAsStringAsync();
                if (!response.IsSuccessStatusCode)
                {
                    // Errors leave no latency behind, so a fast refusal cannot pull the
                    // percentiles down.
                    Errors++;
                    return null;
                }

                Packet reply = JsonMapper.FromJson<Packet>(StringCipher.Decrypt(text));
                if (record)
                {
                    Latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }

                return reply;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonMappingException or TaskCanceledException)
            {
                // Covers transport, timeout and JSON mapping failures. Other exceptions pass
                // through, end this player's loop and surface when RunAsync awaits the loops.
                Errors++;
                return null;
            }
        }

        public void Dispose() => _http.Dispose();
    }
}
