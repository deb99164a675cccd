/*
 * Checks where the backend's base URLs come from, when one counts as reachable, and how
 * HttpDispatcher runs posted completions. The resource root, endpoint and reachability are static
 * state, so the constructor points them at a temporary folder and Dispose puts them back around
 * every test case.
 */
using Platform.Content;
using Platform.Device;
using Platform.Http;

public sealed class BackendEndpointTests : IDisposable
{
    private readonly string m_content = Directory.CreateTempSubdirectory("spinform-endpoint-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the swap.
    /// </summary>
    private readonly string m_oldRoot = Resources.Root;

    public BackendEndpointTests()
    {
        Directory.CreateDirectory(Path.Combine(m_content, "Configs"));
        Resources.Root = m_content;
        BackendEndpoint.SetOverride(null);
        BackendEndpoint.Reload();
        DeviceInfo.SetReachability(() => true);
    }

    /// <summary>
    /// The root goes back before Reload, so the endpoint rereads its settings from there rather
    /// than from the folder about to be deleted.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = m_oldRoot;
        BackendEndpoint.SetOverride(null);
        BackendEndpoint.Reload();
        DeviceInfo.SetReachability(null);
        Directory.Delete(m_content, recursive: true);
    }

    /// <summary>
    /// Null writes nothing and so stands for a missing file. Reload makes the endpoint take up the
    /// change.
    /// </summary>
    private void WriteSettings(string? json)
    {
        if (json is not null)
            File.WriteAllText(Path.Combine(m_content, "Configs", "backend.json"), json);
        BackendEndpoint.Reload();
    }

    /// <summary>
    /// An accepted URL gains a trailing slash if it lacks one. Other schemes, a query string, a
    /// non-string value and broken JSON all give an empty URL.
    /// </summary>
    [Theory]
    [InlineData(null, "", "")]
    [InlineData("""{"live":"","test":""}""", "", "")]
    [InlineData("""{"live":"https://api.example/v1","test":"http://uat.example/"}""", "https://api.example/v1/", "http://uat.example/")]
    [InlineData("""{"live":"ftp://x/","test":"not a url"}""", "", "")]
    [InlineData("""{"live":"https://a.example/?q=1","test":7}""", "", "")]
    [InlineData("not json", "", "")]
    public void Base_urls_come_from_the_settings_file(string? json, string live, string test)
    {
        WriteSettings(json);
        Assert.Equal((live, test), (BackendEndpoint.LiveBaseUrl, BackendEndpoint.TestBaseUrl));
        // No URL: the backend is unreachable even with a network, so the queue waits and the game plays offline.
        Assert.Equal(live.Length > 0, BackendEndpoint.IsReachable(BackendEndpoint.LiveBaseUrl));
    }

    [Fact]
    public void Command_line_url_replaces_both_and_bad_ones_are_refused()
    {
        WriteSettings("""{"live":"https://live.example/","test":"https://test.example/"}""");
        Assert.True(BackendEndpoint.SetOverride("http://127.0.0.1:5080"));
        Assert.Equal(("http://127.0.0.1:5080/", "http://127.0.0.1:5080/"), (BackendEndpoint.LiveBaseUrl, BackendEndpoint.TestBaseUrl));
        // A refused override leaves the earlier one in force; null then brings back the file's
        // values without a Reload.
        Assert.False(BackendEndpoint.SetOverride("file:///etc/passwd"));
        Assert.Equal("http://127.0.0.1:5080/", BackendEndpoint.LiveBaseUrl);
        BackendEndpoint.SetOverride(null);
        Assert.Equal("https://live.example/", BackendEndpoint.LiveBaseUrl);
    }

    [Fact]
    public void No_network_is_unreachable()
    {
        // The URL is well formed, so only the missing network can make it unreachable.
        DeviceInfo.SetReachability(() => false);
        Assert.False(BackendEndpoint.IsReachable("https://live.example/"));
    }

    [Fact]
    public void Dispatcher_runs_every_completion_on_drain_even_after_one_throws()
    {
        var ran = new List<int>();
        HttpDispatcher.Post(() => ran.Add(1));
        HttpDispatcher.Post(() => throw new InvalidOperationException("boom"));
        HttpDispatcher.Post(() => ran.Add(3));
        // Post only queues; nothing runs until Drain, which must also keep the second action's
        // exception to itself.
        Assert.Empty(ran);
        HttpDispatcher.Drain();
        Assert.Equal([1, 3], ran);
    }
}
