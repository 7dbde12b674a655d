namespace Rollbound.Desktop.Cli;

/// <summary>The desktop window: plays the game (or a script or replay) on screen until the player quits or the frames run out.</summary>
public interface IWindowHost
{
    /// <summary>Returns the process exit code.</summary>
    int Run(LaunchSettings settings, AppWiring wiring);
}

/// <summary>Stands in until the Raylib host exists, so the command line can be used and tested headless already.</summary>
public sealed class MissingWindowHost(TextWriter error) : IWindowHost
{
    public int Run(LaunchSettings settings, AppWiring wiring)
    {
        error.WriteLine("rollbound: the window is not built yet; use --headless to play without one.");
        return 1;
    }
}
