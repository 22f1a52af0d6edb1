namespace Game.Tests.Hud;

public class BurstTimelineTests
{
    // The bursts of one frame all end at the same moment: the timeline must hand them out in
    // the order the framework's priority queue did, since that order decides which ended
    // burst the next hit plays again.
    [Theory]
    [InlineData(1, 3, 0)]     // nearly every entry ties with others
    [InlineData(2, 40, 0)]
    [InlineData(3, 1000, 0)]  // few ties
    [InlineData(4, 40, 4000)] // now and then an end that is not a number: it comes first and holds up the rest
    public void Bursts_due_together_come_out_in_the_priority_queue_order(int seed, int moments, int notANumberOneIn)
    {
        var random = new Random(seed);
        var bursts = Enumerable.Range(0, 50).Select(_ => new FragtureEffect()).ToArray();
        var timeline = new BurstTimeline();
        var queue = new PriorityQueue<(FragtureEffect burst, int play), double>();
        double now = 0;
        int play = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            now += 1.0 / 60;
            int adds = random.Next(0, 40);
            for (int i = 0; i < adds; i++)
            {
                var burst = bursts[random.Next(bursts.Length)];
                // Mostly "now plus a lifetime", sometimes earlier or later ends mixed in.
                double at = random.Next(4) == 0 ? now + random.Next(moments) / 60.0 : now + 2.0;
                if (notANumberOneIn > 0 && random.Next(notANumberOneIn) == 0) at = double.NaN;
                timeline.Add(burst, ++play, at);
                queue.Enqueue((burst, play), at);
            }
            while (true)
            {
                bool expected = queue.TryPeek(out var entry, out double due) && due <= now;
                bool taken = timeline.TakeDue(now, out var burst, out int p);
                Assert.Equal(expected, taken);
                if (!expected) break;
                queue.Dequeue();
                Assert.Same(entry.burst, burst);
                Assert.Equal(entry.play, p);
            }
            Assert.Equal(queue.Count, timeline.Count);
        }
        Assert.True(play > 5000);
    }

    [Fact]
    public void An_empty_timeline_or_one_not_yet_due_hands_out_nothing()
    {
        var timeline = new BurstTimeline();
        Assert.False(timeline.TakeDue(100, out _, out _));
        var burst = new FragtureEffect();
        timeline.Add(burst, 1, 2.0);
        Assert.False(timeline.TakeDue(1.999, out _, out _));
        Assert.True(timeline.TakeDue(2.0, out var due, out int play));
        Assert.Same(burst, due);
        Assert.Equal(1, play);
        Assert.Equal(0, timeline.Count);
    }
}
