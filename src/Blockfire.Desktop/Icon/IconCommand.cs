namespace Blockfire.Desktop.Icon;

/// <summary>Blockfire --write-icons DIR: the package's icon files, made by the program from its own art.</summary>
internal static class IconCommand
{
    public static int Run(string folder, TextWriter output, TextWriter errors)
    {
        try
        {
            foreach (string path in IconFiles.Write(folder)) output.WriteLine(path);
            return DesktopApp.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"blockfire: cannot write the icons into {folder}: {e.Message}");
            return DesktopApp.ExitFailure;
        }
    }
}
