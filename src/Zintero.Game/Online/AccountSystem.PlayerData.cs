/*
 * Copies the player record between the local store and the backend under one key,
 * CloudRecord.DataKey. Upload builds a record from the engine's store and sends it whole; download
 * requests the same key, has CloudRecord.Read check the reply, and passes a readable record to
 * Apply. Apply writes the parts present to PlayerPrefs, updates the account's name fields and
 * refreshes the main menu if it still exists. Both requests finish in callbacks, so neither public
 * method has a result when it returns.
 */
using Zintero.Game.Flow;
using Zintero.Game.Scenes;
using Zintero.Platform.Backend;

namespace Zintero.Game.Online;

// The cloud copy of the player record: uploaded after every finished game, downloaded after a
// Facebook or e-mail login.
public partial class AccountSystem
{
    private static readonly string[] s_cloudKeys = [CloudRecord.DataKey];

    private IBackendClient PlayerDataClient => Client;

    /// <summary>Uploads the whole record as it is stored now.</summary>
    public void setPlayerData()
    {
        var record = CloudRecord.Build(engine.Store);
        PlayerDataClient.SetPlayerData(CloudRecord.DataKey, record,
            () => Debug.Log("Zintero: Player data set successfully!"),
            e => Debug.Log("Zintero: An error occurred while setting player data: " + e.Description));
    }

    /// <summary>Downloads the record and, once it has been checked, stores what it carries.</summary>
    public void getPlayerData()
    {
        Debug.Log("Zintero: Get Player Data...");
        var menu = engine.FindWithTag(Tags.MainMenu);
        Debug.Log("Zintero: Get Cloud Data...");
        Debug.Log("Zintero: Cloud data is available");
        PlayerDataClient.GetPlayerData(s_cloudKeys, entries =>
        {
            // No entry under the key means there is nothing to restore: the local record stays as
            // it is and no welcome appears.
            if (entries.Count == 0)
            {
                Debug.Log("Zintero: No data for the requested cloud player data key.");
                return;
            }
            var record = CloudRecord.Read(entries[0].Value, out var problem);
            // Read rejects a bad record as a whole, so nothing is half applied.
            if (record is null)
            {
                Debug.LogError("Zintero: The cloud player data could not be read and was not applied: " + problem);
                return;
            }
            Apply(record, menu);
        }, e => Debug.Log("Zintero: An error occurred while getting player data: " + e.Description));
    }

    // A menu gone by the time the reply came (another scene loaded) is skipped; the store is not.
    private void Apply(CloudRecord record, GameObject? menuObject)
    {
        var menu = menuObject != null ? menuObject.GetComponent<MainMenu>() : null;
        // A null part was not carried and keeps its local value.
        if (record.Name is not null)
        {
            PlayerPrefs.SetString(PlayerRecord.PlayerName, record.Name);
            if (menu != null && menu.playerNameTextObject != null) menu.playerNameTextObject.text = record.Name;
            m_userName = record.Name;
            m_localPlayerName = record.Name;
        }
        // Reads the name back after the write above, so a record without one greets with the
        // stored name.
        Popdown(PopdownHead, "Welcome " + PlayerPrefs.GetString(PlayerRecord.PlayerName));
        // Position picks the key, and the cloud value replaces the local one uncompared: Scores[1]
        // = 400 overwrites a stored 900 under ScoreKeys[1].
        if (record.Scores is not null)
            for (int i = 0; i < record.Scores.Length; i++) PlayerPrefs.SetInt(CloudRecord.ScoreKeys[i], record.Scores[i]);
        Debug.Log("Zintero: Character Name: " + (record.Name ?? PlayerPrefs.GetString(PlayerRecord.PlayerName)));
        Debug.Log("Zintero: Scores: ");
        if (record.Achieve is not null)
            for (int i = 0; i < record.Achieve.Length; i++) PlayerPrefs.SetInt(PlayerRecord.AchieveKey(i), record.Achieve[i]);
        if (record.Medals is not null)
            for (int i = 0; i < record.Medals.Length; i++)
            {
                Debug.Log("Zintero: Medal" + record.Medals[i]);
                PlayerPrefs.SetInt(PlayerRecord.MedalKey(i), record.Medals[i]);
            }
        // Comes last so that the details are set after every write above.
        if (menu != null && menu.hpd != null) menu.hpd.GetComponent<HumanPlayerDetails>()?.SetDetails();
    }
}
