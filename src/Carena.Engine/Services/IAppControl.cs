namespace Carena.Engine.Services;

/// <summary>Control over the running application, given by the host (the window backend closes its window).</summary>
public interface IAppControl
{
    /// <summary>Asks the application to end after the current frame.</summary>
    void Quit();
}
