/*
 * Checks that the in-memory store keeps current values apart from flushed ones, so that a crash
 * can be imitated without a disk, and that a read of the wrong type acts like a missing key.
 */
namespace Cadenzo.Tests.Platform;

public sealed class MemoryKeyValueStoreTests
{
    [Fact]
    public void TracksWhatAFlushCoversAndWhatACrashWouldLose()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("money_note", 100);
        store.Flush();
        store.SetInt("money_note", 150);
        store.SetString("local_user_name", "Ana");

        Assert.Equal(1, store.FlushCount);
        Assert.True(store.IsPending("money_note"));
        Assert.Equal(150, store.GetInt("money_note"));
        Assert.Equal(100, store.FlushedValues["money_note"]);

        // The crash copy holds flushed values only: 100 instead of 150, and no name.
        var crashed = store.AfterCrash();
        Assert.Equal(100, crashed.GetInt("money_note"));
        Assert.False(crashed.HasKey("local_user_name"));

        // Dispose flushes what is pending, so a crash after it loses nothing.
        store.Dispose();
        Assert.Empty(store.PendingKeys);
        Assert.Equal(150, store.AfterCrash().GetInt("money_note"));
    }

    [Fact]
    public void ReadsOfTheOtherTypeGiveTheDefault()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("n", 3);
        store.SetString("s", "x");
        Assert.Equal("d", store.GetString("n", "d"));
        Assert.Equal(9, store.GetInt("s", 9));
        Assert.Equal(10, store.GetInt("volume_music", 10));
    }
}
