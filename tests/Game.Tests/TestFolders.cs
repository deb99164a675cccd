using Platform.Storage;

/// <summary>
/// A test class that launches the game over a data folder of its own: the save store and the data folder point into
/// it for the class's tests, and it is deleted once the game's last background write has finished.
/// </summary>
public abstract class LaunchFolderTests : IDisposable
{
    protected readonly string m_folder;

    protected LaunchFolderTests(string name)
    {
        m_folder = Directory.CreateTempSubdirectory($"spinform-{name}-").FullName;
        DataFolder.Override = m_folder;
        Prefs.Current = Prefs.Open(m_folder);
    }

    public virtual void Dispose()
    {
        TestFolders.DeleteAfterWrites(m_folder);
        DataFolder.Override = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Data folders of tests that launch the game.</summary>
internal static class TestFolders
{
    /// <summary>
    /// Deletes the folder once the game's own background writer (analytics pages go to disk on a worker) has finished
    /// with it: on a busy machine the worker may still be writing when the test ends.
    /// </summary>
    public static void DeleteAfterWrites(string folder)
    {
        VMAnalytics.AnalyticLocalStorage.WaitForWrites();
        Directory.Delete(folder, true);
    }
}
