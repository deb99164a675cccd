/// <summary>Removes a test's data folder after the game has quit, while a last cache or analytics write may still land in it.</summary>
internal static class TestFolders
{
    public static void Delete(string folder)
    {
        for (var attempt = 0; attempt < 20 && Directory.Exists(folder); attempt++)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
                Thread.Sleep(50);
            }
        }
    }
}
