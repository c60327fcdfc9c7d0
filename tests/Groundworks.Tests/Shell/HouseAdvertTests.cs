using Groundworks.Game;

namespace Groundworks.Tests.Shell;

public class HouseAdvertTests
{
    // The level pictures are shared by every running game of the process. Filled from many at once (the
    // test suite runs games side by side) a cache without a lock broke for good, and every game manager
    // after it failed its start with an IndexOutOfRangeException.
    [Fact]
    public void Level_pictures_made_from_many_threads_at_once_are_made_once_each()
    {
        const int Threads = 8, Levels = 200;
        var seen = new Groundworks.Engine.Texture[Threads, Levels];
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < Levels; i++)
                seen[t, i] = HouseAdverts.picture(10_000 + i);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        for (int i = 0; i < Levels; i++)
        {
            Assert.NotNull(seen[0, i]);
            for (int t = 1; t < Threads; t++)
                Assert.Same(HouseAdverts.picture(10_000 + i), seen[t, i]);
        }
    }
}
