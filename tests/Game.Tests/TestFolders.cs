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
