namespace Zintero.Game.Flow;

/// <summary>Shows "Version " and the application's version in the options screen.</summary>
public class GetVersionNumberOptions : Component
{
    public Text? VersionNumber;

    protected override void Start()
    {
        VersionNumber ??= GetComponent<Text>();
        if (VersionNumber is not null) VersionNumber.text = "Version " + Application.version;
    }
}
