namespace Zintero.Platform;

public interface IApplicationServices
{
    string Version { get; }
    void Quit();
    void OpenURL(string url);
}
