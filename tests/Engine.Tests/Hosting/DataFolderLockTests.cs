// One running engine per data folder: a second engine that keeps preferences in the same folder is refused with a
// message naming it, and the folder is free again once the first has gone.
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("folder-lock-");

    public void Dispose() => _folder.Delete(recursive: true);

    // Regression: two copies on one folder each wrote their own progress back over the other's, and both exited 0.
    [Fact]
    public void A_second_engine_on_a_folder_in_use_is_refused_and_the_first_keeps_its_progress()
    {
        using (var first = new HeadlessHost(dataDirectory: _folder.FullName, persistPreferences: true))
        {
            first.Engine.Preferences.SetInt("PlayerMoney", 340);

            var refused = Assert.Throws<DataFolderInUseException>(() => new HeadlessHost(dataDirectory: _folder.FullName, persistPreferences: true));

            Assert.Equal(_folder.FullName, refused.Folder);
            Assert.Contains($"the data folder '{_folder.FullName}' is in use by another copy of the game", refused.Message);
            Assert.Equal(refused.Message, DataFolderLock.InUseProblem(_folder.FullName));

            // An engine that keeps nothing in the folder does not need it.
            using var memoryOnly = new HeadlessHost(dataDirectory: _folder.FullName, persistPreferences: false);
            first.Engine.Preferences.SetInt("CurrentScene", 4);
        }

        Assert.Null(DataFolderLock.InUseProblem(_folder.FullName));
        using var again = new HeadlessHost(dataDirectory: _folder.FullName, persistPreferences: true);
        Assert.Equal(340, again.Engine.Preferences.GetInt("PlayerMoney"));
        Assert.Equal(4, again.Engine.Preferences.GetInt("CurrentScene"));
    }
}
