using Stratum.Engine;

namespace Stratum.Engine.Tests;

/// <summary>The folder's claim hands its open settings store to the host, which keeps using it instead of a second one.</summary>
public class DataFolderClaimTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stratum-claim-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a damaged file is moved aside by the claim and the host takes the fresh store
    public void TheHostTakesTheClaimedStoreAndWhatItWritesIsKept(bool damaged)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, DataFolderAccess.SettingsFile);
        if (damaged) File.WriteAllBytes(file, Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        // Claimed in this test's world, so the damage's logged error is not heard by tests that have none.
        var world = new World();
        world.MakeCurrent();
        var (problem, _, held, store) = DataFolderAccess.Claim(dir);
        using (held)
        {
            Assert.Equal(DataFolderProblem.None, problem);
            Assert.NotNull(store);
            using (var host = new GameHost(world, dir, settings: store))
            {
                Assert.Same(store, PlayerPrefs.Store);
                PlayerPrefs.SetInt("claimed", 5);
            }
        }
        Assert.Equal(damaged, Directory.GetFiles(dir, DataFolderAccess.SettingsFile + ".corrupt-*").Length > 0);
        using var reopened = new SettingsStore(file);
        Assert.Equal(5, reopened.GetInt("claimed"));
    }

    [Fact]
    public void AFolderInUseOpensNoStore()
    {
        Directory.CreateDirectory(dir);
        using var first = DataFolderLock.TryAcquire(dir);
        var (problem, _, held, store) = DataFolderAccess.Claim(dir);
        Assert.Equal(DataFolderProblem.InUse, problem);
        Assert.Null(held);
        Assert.Null(store);
        Assert.False(File.Exists(Path.Combine(dir, DataFolderAccess.SettingsFile)));
    }
}
