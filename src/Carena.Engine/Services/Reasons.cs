using System.Globalization;
using System.Text.Json;

namespace Carena.Engine.Services;

/// <summary>Says in the program's own words why a file could not be read or written, or a text not be parsed.</summary>
/// <remarks>The runtime's own texts ("Could not find file ...", "'r' is an invalid start of a value. LineNumber: 0 ...")
/// are not shown to the person at the command line. The errno values are Linux's (the program's platform).</remarks>
public static class Reasons
{
    /// <summary>The reason of a failed file operation or parse, as a short clause ("there is no such file").</summary>
    public static string Of(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e switch
        {
            FileNotFoundException => "there is no such file",
            DirectoryNotFoundException => "a folder on its path does not exist",
            PathTooLongException => "the path is too long",
            UnauthorizedAccessException => "permission is refused, or it is a folder",
            JsonException j => string.Create(CultureInfo.InvariantCulture,
                $"it is not valid JSON (line {(j.LineNumber ?? 0) + 1}, character {(j.BytePositionInLine ?? 0) + 1})"),
            ArgumentException or NotSupportedException => "it is not a usable path",
            IOException io when io.HResult is 28 or unchecked((int)0x80070070) => "the disk is full",
            IOException io when io.HResult is 30 => "the place is read-only",
            IOException io when io.HResult is 21 => "it is a folder",
            IOException io when io.HResult is 17 => "a file of that name is in the way",
            IOException io when io.HResult is 20 => "a file on its path is not a folder",
            IOException => "the system could not open it",
            _ => "it failed (" + e.GetType().Name + ")",
        };
    }
}
