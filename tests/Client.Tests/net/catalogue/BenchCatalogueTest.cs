/*
 * Runs the catalogue benchmark once over 900 messages, checking the count, an average above five
 * bytes and positive speeds.
 */
namespace Client.Tests.Net.Catalogue;

public class BenchCatalogueTest
{
    [Fact]
    public void CatalogueBenchmarkRunsOnATinyStream()
    {
        var result = Bench.BenchCatalogue.Measure(passes: 1, messages: 900);
        Assert.Equal(900, result.Messages);
        Assert.True(result.Bytes > 900 * 5);
        Assert.True(result.SchemaPerSecond > 0 && result.GeneratedPerSecond > 0);
    }
}
