namespace Carena.Desktop;

/// <summary>The launcher.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args) => Launcher.Run(args, Console.Out, Console.Error);
}
