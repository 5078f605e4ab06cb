using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Carena.Engine.Raylib;

/// <summary>Saves what the window has drawn so far this frame as a PNG file.</summary>
public static class Screenshot
{
    /// <summary>Reads the back buffer and writes it to a full path (its folder is created); returns false when it cannot be written.</summary>
    /// <remarks>Call it after the frame is drawn and before it is shown.</remarks>
    public static bool Save(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Cannot create the folder for the screenshot {path}: {e.Message}";
            return false;
        }
        // What is queued for drawing must reach the buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, Path.GetFullPath(path)))
            {
                error = $"Cannot write the screenshot {path}.";
                return false;
            }
        }
        finally
        {
            UnloadImage(image);
        }
        error = null;
        return true;
    }

    /// <summary>A file name for a screenshot taken at a local time, such as carena-20261223-142501-123.png.</summary>
    public static string FileName(DateTime localTime) => $"carena-{localTime:yyyyMMdd-HHmmss-fff}.png";
}
