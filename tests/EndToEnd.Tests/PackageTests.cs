/*
 * Builds the Linux archive with the publish script, unpacks it and runs the game from it in an
 * almost empty environment; a second test has the script refuse an unknown target. Script prepares
 * a bash call from the repository root, Publish reads the archive's path from its output, and
 * AppProcess.Wait runs the processes and kills one that exceeds its limit.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

/// <summary>The archive a player downloads: built by tools/publish.sh, unpacked in a clean folder, run without the SDK.</summary>
public class PackageTests
{
    private const int PUBLISH_TIMEOUT_S = 600;
    private const int RUN_TIMEOUT_S = 180;

    [Fact]
    public void Linux_archive_unpacks_and_runs_headless_without_the_sdk()
    {
        using var temp = new TempFolder();
        var archive = Publish("linux-x64", Path.Combine(temp.Path, "out"));
        Assert.Matches(@"Spinform-\d+(\.\d+)*-linux-x64\.tar\.gz$", archive);

        var unpacked = Path.Combine(temp.Path, "player");
        Directory.CreateDirectory(unpacked);
        // overwriteFiles: false makes a file that appears twice in the archive an error. Disposing
        // the GZipStream also closes the archive file.
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        // The archive must unpack into exactly one top-level folder, which Single returns.
        var root = Assert.Single(Directory.GetDirectories(unpacked));
        foreach (var file in new[] { "Spinform", "spinform.png", "spinform.desktop", "io.github.spinform.Spinform.metainfo.xml", "install-desktop-entry.sh", "content/Configs/Localisation/Localisation_en.txt" })
            Assert.True(File.Exists(Path.Combine(root, file)), $"{file} missing from the archive");
        // The placeholder must have been replaced by the time the file is packed.
        Assert.DoesNotContain("@VERSION@", File.ReadAllText(Path.Combine(root, "io.github.spinform.Spinform.metainfo.xml")));

        // No dotnet on the path and none of its variables: the archive must carry its own runtime.
        var emptyPath = Path.Combine(temp.Path, "empty-path");
        Directory.CreateDirectory(emptyPath);
        var psi = new ProcessStartInfo(Path.Combine(root, "Spinform")) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--frames", "300", "--data-dir", Path.Combine(temp.Path, "data") })
            psi.ArgumentList.Add(a);
        // Clearing must come before the two assignments, which would otherwise be wiped too.
        psi.Environment.Clear();
        psi.Environment["PATH"] = emptyPath;
        psi.Environment["HOME"] = temp.Path;
        var r = AppProcess.Wait(psi, RUN_TIMEOUT_S);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
    }

    [Fact]
    public void Unknown_rid_is_refused_with_usage()
    {
        // The limit is 30 s against 600 for a real publish, so the script has to refuse before any
        // long work.
        var r = AppProcess.Wait(Script("tools/publish.sh", "solaris-sparc", Path.GetTempPath()), 30);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("linux-x64, win-x64 or osx-arm64", r.Stderr);
    }

    private static string Publish(string rid, string outDir)
    {
        var r = AppProcess.Wait(Script("tools/publish.sh", rid, outDir), PUBLISH_TIMEOUT_S);
        Assert.True(r.ExitCode == 0, $"publish exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // The script's last output line is the archive's path, and build messages may come before
        // it. Trimming first keeps a final newline from becoming that last entry.
        var archive = r.Stdout.Trim().Split('\n')[^1];
        Assert.True(File.Exists(archive), $"no archive at '{archive}'\n{r.Stderr}");
        return archive;
    }

    private static ProcessStartInfo Script(string script, params string[] args)
    {
        // Wait closes standard input and reads both outputs, so all three must be redirected,
        // which in turn needs UseShellExecute off.
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = RepoRoot(), RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return psi;
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder; Parent is null above the drive's root, which ends
        // the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Spinform.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("the repository root (Spinform.slnx) was not found above the test folder");
    }
}
