namespace Game.Tests.Site;

/// <summary>The site's fragments by identifier answer as a dictionary of them would, through
/// seeded runs of puts, takes and look-ups over columns near and far, the grid widening as
/// columns further out join.</summary>
public class FragmentsByIdTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 20)]
    [InlineData(3, 400)]
    public void Puts_takes_and_lookups_answer_as_a_dictionary_does(int seed, int reach)
    {
        var random = new Random(seed);
        var map = new FragmentsById();
        var expected = new Dictionary<Int3, Fragment>();
        var made = Enumerable.Range(0, 8).Select(_ => new Fragment()).ToArray();
        for (int step = 0; step < 20_000; step++)
        {
            var id = new Int3(random.Next(-reach, reach + 1), random.Next(-14, 3), random.Next(-reach, reach + 1));
            switch (random.Next(3))
            {
                case 0:
                    var f = made[random.Next(made.Length)];
                    if (expected.TryAdd(id, f)) map.Add(id, f);
                    else Assert.Throws<ArgumentException>(() => map.Add(id, f));
                    break;
                case 1:
                    Assert.Equal(expected.Remove(id), map.Remove(id));
                    break;
                default:
                    bool there = expected.TryGetValue(id, out var want);
                    Assert.Equal(there, map.TryGetValue(id, out var got));
                    if (there) Assert.Same(want, got);
                    break;
            }
            Assert.Equal(expected.Count, map.Count);
        }
        foreach (var (id, f) in expected)
        {
            Assert.True(map.TryGetValue(id, out var got));
            Assert.Same(f, got);
        }
    }
}
