using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Writes what the window shows to an image file (PNG by extension), into any folder.</summary>
public static class Screenshot
{
    /// <summary>Saves the picture drawn so far this frame; false (and an error in the log) when it cannot be written.</summary>
    public static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Screenshot: cannot create the folder for {full}: {e.Message}");
            return false;
        }
        var image = RL.LoadImageFromScreen();
        try
        {
            if (RL.ExportImage(image, full)) return true;
            Debug.LogError($"Screenshot: could not write {full}");
            return false;
        }
        finally { RL.UnloadImage(image); }
    }
}
