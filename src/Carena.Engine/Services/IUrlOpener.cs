namespace Carena.Engine.Services;

/// <summary>Hands a web address to the desktop's opener (the user's browser).</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address; only http and https addresses are opened, anything else is refused.</summary>
    /// <returns>True when the address was handed over.</returns>
    bool Open(string url);
}
