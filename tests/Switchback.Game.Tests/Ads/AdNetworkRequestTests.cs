/*
 * Checks that the ad network keeps only its newest requests, oldest first, while its counter goes
 * on counting all of them.
 */
namespace Switchback.Game.Tests;

public class AdNetworkRequestTests
{
    [Theory]
    [InlineData(16, 10, 10)]
    [InlineData(16, 1000, 16)]
    [InlineData(3, 7, 3)]
    [InlineData(0, 5, 0)]
    public void OnlyTheLatestRequestsAreKeptButEveryOneIsCounted(int history, int loads, int kept)
    {
        var network = new AdNetwork(new AdNetworkSettings { RequestHistory = history });
        for (var i = 0; i < loads; i++)
        {
            network.CreateInterstitial($"unit-{i}").Load(new AdRequest());
        }

        // With a history of 16, 1000 loads leave "unit-984" to "unit-999", yet the count is 1000.
        Assert.Equal(loads, network.RequestCount);
        Assert.Equal(
            Enumerable.Range(loads - kept, kept).Select(i => $"unit-{i}"),
            network.Requests.Select(r => r.UnitId));
    }
}
