using System.Globalization;
using Platform;
using Platform.Json;

/// <summary>The account's side of the two local files: the login record and the equipped-slot file.</summary>
public partial class UserInfo
{
    /// <summary>
    /// Writes the login record without its sign-in tokens (every sign-in takes a fresh one; the run's stay in
    /// memory), keeping an unreadable file aside first; false (logged) when nothing was written and the old file stands.
    /// </summary>
    public bool saveFile() => LocalFiles.WriteKeepingUnreadable(LocalFiles.LoginRecordPath, loginData.WithoutTokens());

    /// <summary>Stores the Google token payload of a reply: -1, changing nothing, when "payload" is missing, null or not an object.</summary>
    public int googlePlayLoadProcess(string content)
    {
        JsonDocumentNode? payload = JsonDocumentNode.Parse(content)["payload"];
        if (payload is not { IsObject: true })
        {
            return -1;
        }

        loginData.googlePayLoad = JsonMapper.FromJson<GooglePayLoad>(payload);
        return 0;
    }

    /// <summary>Writes the unique ids of the team-0 slots (an empty slot as -1) to the slot file.</summary>
    public bool saveCardEquipedData()
    {
        var data = new cardEquipedData();
        for (int i = 0; i < limitEquipCount; i++)
        {
            Card slot = equipedCard0[i];
            data.cardSlot[i] = slot.type == Card.CardType.Empty ? -1 : slot.uniqueID;
        }

        return LocalFiles.Write(LocalFiles.EquipedSlotPath, data);
    }

    /// <summary>
    /// Restores the team-0 slots from the slot file. Ids -1 and 0 are empty slots; a short list fills
    /// the slots it has. A missing or unusable file restores nothing.
    /// </summary>
    public void loadEquipedData()
    {
        string path = LocalFiles.EquipedSlotPath;
        var data = new cardEquipedData();
        if (!LocalFiles.TryRead(path, out JsonDocumentNode? json) || !LocalFiles.TryOverwrite(json, data, path))
        {
            return;
        }

        int[] slots = data.cardSlot ?? [];
        for (int i = 0; i < limitEquipCount && i < slots.Length; i++)
        {
            if (slots[i] != -1 && slots[i] != 0)
            {
                setEquipeCard(slots[i], i, false);
            }
        }
    }

    /// <summary>Puts a copy of an owned card into a team-0 slot; an id no owned card has leaves the slot as it is.</summary>
    public void setEquipeCard(int uniqueID, int slotIdx, bool isUnit)
    {
        renameWeaponCard();
        if (!IsSlot(slotIdx))
        {
            return;
        }

        Card? owned = findCardByUniqueId(uniqueID);
        if (owned == null)
        {
            return;
        }

        PutInSlot(owned, slotIdx);
    }

    /// <summary>Enciphers a text into "&lt;name&gt;.txt" of the persistent data folder, replacing the file.</summary>
    public bool saveGamePropertiesFile(string strData, int name)
    {
        string path = Host.RequireCurrent().Application.PersistentDataPath + "/" + name.ToString(CultureInfo.InvariantCulture) + ".txt";
        return LocalFiles.WriteText(path, strData);
    }
}
