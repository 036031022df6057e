using System.Net;

namespace GameServer.Tests;

/// <summary>A flood of refusals against a server of its own with the stand-alone server's rules: the log keeps to its bound.</summary>
public sealed class LogFloodTests(RulesServer s) : IClassFixture<RulesServer>
{
    [Fact]
    public async Task A_flood_from_thirty_addresses_writes_at_most_twenty_lines_a_second_each_naming_its_addresses()
    {
        IPAddress[] addresses = Enumerable.Range(10, 30).Select(i => IPAddress.Parse("127.0.0." + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        RawClient[] clients = addresses.Select(a => new RawClient(s.Server, RawClient.ClientCertificateOf(s.Server), from: a)).ToArray();
        try
        {
            var seconds = new List<string[]>();
            for (int second = 0; second < 6; second++)
            {
                // A second's lines are those after the clock moved on (the flush timer may run at any moment).
                int before = s.Log.Lines.Count;
                s.Clock.Now += TimeSpan.FromSeconds(1);
                await Task.WhenAll(clients.Select(async c =>
                {
                    for (int i = 0; i < 3; i++)
                    {
                        await Assert.ThrowsAsync<HttpRequestException>(() => c.PostRawAsync("not a packet"));
                    }
                }));
                seconds.Add(s.Log.Lines.Skip(before).ToArray());
            }

            // The first second writes its first twenty lines; each later one the summaries of the one before, the rest in one line.
            Assert.All(seconds, lines => Assert.Equal(ServerWarnings.MaxLinesPerSecond, lines.Length));
            Assert.All(seconds.SelectMany(l => l), l => Assert.Matches(
                @"^(127\.0\.0\.\d+: |\d+ more warnings of \d+ kinds and addresses were not written, from 127\.0\.0\.\d+(, 127\.0\.0\.\d+){4} and others\.$)", l));
            Assert.All(seconds.Skip(1), lines => Assert.Single(lines, l => l.Contains(" were not written, from ", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (RawClient c in clients)
            {
                c.Dispose();
            }
        }
    }
}
