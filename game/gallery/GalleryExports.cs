using Platform.Storage;

/// <summary>
/// The detail view's exports into the user's pictures folder: the photo copied at once, the .glb and .stl model
/// written on a worker. Each answers the status line to show, and plays the sound of how it went.
/// </summary>
public sealed class GalleryExports
{
    private Task<(string glb, string stl)>? m_export3D;

    /// <summary>Whether a 3D export is still being written.</summary>
    public bool Exporting3D => m_export3D is not null;

    /// <summary>Copies the pot's photo into the pictures folder; the status says where it went, or that it could not.</summary>
    public static string ExportPhoto(PotGallery gallery, GalleryEntry entry)
    {
        try
        {
            var path = gallery.Export(entry, UserFolders.Pictures());
            VMCore.UI.UISounds.PlayPositive();
            return Velmor.GetLocalisedText("Gallery.ExportedTo", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Platform.Core.Log.Warning($"gallery export failed: {e.Message}");
            VMCore.UI.UISounds.PlayNegative();
            return Velmor.GetLocalisedText("Gallery.ExportFailed");
        }
    }

    /// <summary>Starts writing the pot as .glb and .stl on a worker; the status while it runs, or null when one is already running.</summary>
    public string? Start3D(PotGallery gallery, GalleryEntry entry)
    {
        if (m_export3D is not null)
            return null;
        var folder = UserFolders.Pictures();
        m_export3D = Task.Run(() => gallery.Export3D(entry, folder));
        return Velmor.GetLocalisedText("Gallery.Exporting3D");
    }

    /// <summary>The status once the 3D export has finished (where it went, or that it failed); null while none has just finished.</summary>
    public string? Finish3D()
    {
        if (m_export3D is not { IsCompleted: true } task)
            return null;
        m_export3D = null;
        if (task.IsCompletedSuccessfully)
        {
            VMCore.UI.UISounds.PlayPositive();
            var (glb, stl) = task.Result;
            return Velmor.GetLocalisedText("Gallery.Exported3DTo", Path.GetDirectoryName(glb) ?? "", Path.GetFileName(glb), Path.GetFileName(stl));
        }
        Platform.Core.Log.Warning($"3D export failed: {task.Exception?.GetBaseException().Message}");
        VMCore.UI.UISounds.PlayNegative();
        return Velmor.GetLocalisedText("Gallery.Export3DFailed");
    }
}
