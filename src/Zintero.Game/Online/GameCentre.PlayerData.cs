namespace Zintero.Game.Online;

// The hub's entry points to the cloud copy of the record, which the account component keeps.
public partial class GameCentre
{
    partial void UploadPlayerData() => LookUpAccountSystem()?.setPlayerData();

    partial void DownloadPlayerData() => LookUpAccountSystem()?.getPlayerData();
}
