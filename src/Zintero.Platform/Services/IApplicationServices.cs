/*
 * Puts version, quitting and opening addresses behind one replaceable interface.
 */
namespace Zintero.Platform.Services;

public interface IApplicationServices
{
    string Version { get; }
    void Quit();
    void OpenURL(string url);
}
