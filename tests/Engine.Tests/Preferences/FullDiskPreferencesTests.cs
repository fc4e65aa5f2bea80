// The preferences on a disk that fills up and frees again: one warning, the values kept in memory, a retry at most
// once a second and the whole store written as soon as a write succeeds; an error only if the end comes first.
using System.Text.Json;
using Engine;
using Engine.Diagnostics;
using Engine.Preferences;

namespace Engine.Tests.Preferences;

public sealed class FullDiskPreferencesTests
{
    private readonly CaptureSink _capture = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private long _now;
    private bool _full;
    private int _tries;

    private PreferencesStore Store()
    {
        var log = new Logger();
        log.AddSink(_capture);
        return new PreferencesStore("/data/preferences.json", log, Write, () => _now);
    }

    // Called on the store's worker; the test reads what it did after waiting for the worker.
    private void Write(string path, ReadOnlySpan<byte> bytes)
    {
        _tries++;
        if (_full)
        {
            throw new IOException("No space left on device");
        }

        _files[path] = bytes.ToArray();
    }

    private static void Wait(PreferencesStore store, Action change)
    {
        change();
        store.WaitForWriter();
    }

    private Dictionary<string, int> Stored() => JsonSerializer.Deserialize<Dictionary<string, int>>(_files["/data/preferences.json"])!;

    // Regression: two levels won on a full disk were never stored, and the preferences file kept the old progress.
    [Fact]
    public void Progress_made_while_the_disk_is_full_is_stored_as_soon_as_space_returns()
    {
        var store = Store();
        Wait(store, () => store.SetInt("CurrentScene", 2));
        _full = true;
        Wait(store, () => store.SetInt("CurrentScene", 3));
        Wait(store, () => store.SetInt("PlayerMoney", 40));
        _now += 500;
        Wait(store, store.SaveIfPending);
        Wait(store, () => store.SetInt("PlayerMoney", 60));

        Assert.Equal(2, _tries);
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(60, store.GetInt("PlayerMoney"));
        Assert.Contains("cannot be written (No space left on device); the game goes on", Assert.Single(_capture.Messages(LogLevel.Warning)));

        _now += 600;
        Wait(store, store.SaveIfPending);
        Assert.Equal(3, _tries);
        _full = false;
        _now += 400;
        Wait(store, store.SaveIfPending);
        Assert.Equal(3, _tries);
        _now += 600;
        Wait(store, store.SaveIfPending);

        Assert.Equal(4, _tries);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(new Dictionary<string, int> { ["CurrentScene"] = 3, ["PlayerMoney"] = 60 }, Stored());
        Assert.Single(_capture.Messages(LogLevel.Warning));
        Assert.Contains("is written again and holds every change", Assert.Single(_capture.Messages(LogLevel.Information)));
        Assert.Empty(_capture.Messages(LogLevel.Error));

        store.Close();
        Assert.Equal(4, _tries);
    }

    [Fact]
    public void Changes_the_disk_never_took_are_tried_once_more_at_the_end_then_reported_lost()
    {
        var store = Store();
        _full = true;
        store.SetInt("PlayerMoney", 40);

        // Without waiting: the end waits for the write under way itself.
        store.Close();

        Assert.Equal(2, _tries);
        Assert.Contains("could not be written (No space left on device); the changes since it last could are lost", Assert.Single(_capture.Messages(LogLevel.Error)));
    }
}
