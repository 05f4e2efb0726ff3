using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;

namespace Mergefront.Services;

/// <summary>The platform's share sheet: a title, a message and the picture as standard Base64 text of a PNG file.</summary>
public interface INativeShare
{
    void ShareImage(string title, string message, string pngBase64);
}

/// <summary>
/// The share sheet of this machine: the picture is saved in the player's pictures folder (the data
/// folder's screenshots folder when there is none), and that folder is shown in the file manager,
/// so the player can send it on from there.
/// </summary>
public sealed class LocalShareSheet : INativeShare
{
    /// <summary>Where shared pictures go; null for the player's pictures folder (tests set their own).</summary>
    public static string? FolderOverride;

    /// <summary>The file the last share wrote, or null.</summary>
    public static string? LastSaved { get; private set; }

    public void ShareImage(string title, string message, string pngBase64)
    {
        byte[] png = Convert.FromBase64String(pngBase64);
        string folder = Folder();
        Directory.CreateDirectory(folder);
        string path = UniquePath(folder, Clock.Now);
        string temporary = path + ".partial";
        // written whole and then moved into place, so a failed write never leaves half a picture
        try
        {
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, path, overwrite: false);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        LastSaved = path;
        Log.Info($"share: \"{title}\" saved to {path} ({message})");
        Browser.OpenFolder(folder);
    }

    /// <summary>The pictures folder, or the fallback in the data folder when the player has none.</summary>
    public static string Folder()
    {
        if (!string.IsNullOrEmpty(FolderOverride)) return FolderOverride!;
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.None);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        string data = World.HasCurrent && World.Current.Store is SqliteSettingsStore s ? s.Folder : DataFolder.Default;
        return Path.Combine(data, "screenshots");
    }

    /// <summary>A file name in <paramref name="folder"/> that no file has yet: a second share in the same second gets "-2" and so on.</summary>
    public static string UniquePath(string folder, DateTime time)
    {
        string stem = $"mergefront-share-{time:yyyyMMdd-HHmmss}";
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    internal static void Reset()
    {
        FolderOverride = null;
        LastSaved = null;
    }
}

/// <summary>Hands a picture to the platform's share sheet.</summary>
public static class ShareAPI
{
    /// <summary>The share sheet in use (the local one unless a test plugs another).</summary>
    public static INativeShare Sheet = new LocalShareSheet();

    /// <summary>
    /// Encodes the picture as PNG and hands it over with the texts as standard Base64. The bridge is
    /// let go of afterwards; a failure of the platform call reaches the caller after that.
    /// </summary>
    public static void ShareImage(string title, string message, CapturedFrame texture)
    {
        string png = Convert.ToBase64String(PngFile.EncodeRgb(texture.Width, texture.Height, texture.Rgb));
        var bridge = Sheet;
        try
        {
            bridge.ShareImage(title, message, png);
        }
        finally
        {
            (bridge as IDisposable)?.Dispose();
        }
    }
}
