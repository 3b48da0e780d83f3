using Vastel.Training.Commands;
using Vastel.Training.Datasets;

namespace Vastel.Training.Tests;

public class DatasetRenderTests
{
    [Fact]
    public void Scenes_arrive_in_order_each_as_its_own_seed_draws_it()
    {
        var network = new CornerNetwork();
        var scenes = new List<IReadOnlyList<Sample>>();
        DatasetCommand.Render(network, 12, 7, DomainSet.Train, scenes.Add);
        Assert.Equal(12, scenes.Count);
        foreach (var i in new[] { 0, 5, 11 })
        {
            var alone = network.Generate(new Random(DatasetCommand.SceneSeed(7, i)), DomainSet.Train);
            Assert.Equal(alone.Count, scenes[i].Count);
            Assert.True(alone.Zip(scenes[i]).All(p => p.First.Input.AsSpan().SequenceEqual(p.Second.Input)), $"scene {i}");
        }
    }

    [Fact]
    public void A_writer_that_fails_stops_the_render_instead_of_leaving_it_waiting()
    {
        var taken = 0;
        var failure = Assert.Throws<IOException>(() => DatasetCommand.Render(new CornerNetwork(), 400, 7, DomainSet.Train, _ =>
        {
            if (++taken == 3)
            {
                throw new IOException("disk full");
            }
        }));
        Assert.Equal("disk full", failure.Message);
        Assert.Equal(3, taken);
    }
}
