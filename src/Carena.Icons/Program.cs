/*
 * Passes its single folder argument to IconFiles.WriteAll and reports on standard error, exiting
 * 0, 1 or 2. Paths are listed only after WriteAll returns, so a failure partway through names none
 * of them.
 */
using Carena.Icons;

// carena-icons FOLDER: draws the program's icon into FOLDER for the release packages.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: carena-icons FOLDER (writes the program's icon files into FOLDER)");
    return 2;
}
try
{
    foreach (string path in IconFiles.WriteAll(args[0]))
        Console.Error.WriteLine("Wrote " + path);
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine($"The icon files could not be written to {args[0]}: {e.Message}");
    return 1;
}
catch (UnauthorizedAccessException e)
{
    Console.Error.WriteLine($"The icon files could not be written to {args[0]}: {e.Message}");
    return 1;
}
