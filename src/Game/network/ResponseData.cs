using Gravelmoor.GameText;
using Platform.Json;

namespace Gravelmoor.Network;

/// <summary>
/// Base of every reply class: <see cref="result"/> from the reply's content and the common handling of
/// the codes 996 to 999, which runs before the reply class's own <see cref="Apply"/>.
/// </summary>
public class ResponseData
{
    public enum COMMON_RESULT
    {
        Maintainance = 996,
        InValid_Vid = 997,
        Connected_Another_Device = 998,
        DB_Connect_Error = 999,
    }

    public int result;

    /// <summary>True when the document is present, has the key and its value is not null.</summary>
    public static bool CheckContainsKeyForJsonData(JsonDocumentNode? data, string key) =>
        data is not null && data.IsObject && data.HasValue(key);

    /// <summary>The common codes first; when none applies, the reply class's own handling.</summary>
    public virtual int Process()
    {
        int common = ProcessCommon();
        return common != 0 ? common : Apply();
    }

    /// <summary>The reply class's effect by <see cref="result"/>; returns the handler's code.</summary>
    protected virtual int Apply() => 0;

    /// <summary>The common codes: the returned code, or 0 when the reply class goes on.</summary>
    private int ProcessCommon()
    {
        switch (result)
        {
            case (int)COMMON_RESULT.Maintainance:
                return result;
            case (int)COMMON_RESULT.InValid_Vid:
                UserInfo.GetInstance().loginData.init();
                ShowNetworkBox(PopupText.Invalid_VID);
                return result;
            case (int)COMMON_RESULT.Connected_Another_Device:
                ShowNetworkBox(PopupText.ConnectedAnotherDevice);
                return result;
            case (int)COMMON_RESULT.DB_Connect_Error:
                ShowNetworkBox(PopupText.DB_Connect_Fail);
                return result;
            default:
                return 0;
        }
    }

    protected static string PopupString(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    /// <summary>Box NetworkMessage / text, button Confirm.</summary>
    protected internal static void ShowNetworkBox(PopupText text) => ShowNetworkMessage(PopupString(text));

    /// <summary>Box NetworkMessage / the given text (a transport error), button Confirm.</summary>
    protected internal static void ShowNetworkMessage(string text) =>
        PopupManager.GetInstance().createCheckPop(PopupString(PopupText.NetworkMessage), text, PopupString(PopupText.Confirm));

    /// <summary>Box Message / text, button Confirm (the request outcomes).</summary>
    protected static void ShowMessageBox(PopupText text) =>
        PopupManager.GetInstance().createCheckPop(PopupString(PopupText.Message), PopupString(text), PopupString(PopupText.Confirm));
}

/// <summary>Reply type 999: the server is under maintenance; the box's button quits.</summary>
public class MaintainanceNotice : ResponseData
{
    public string description = "";

    public override int Process()
    {
        PopupManager.GetInstance().createMaintainancePop(description);
        return -1;
    }
}

/// <summary>Reply type 998: an update is required; the box's button opens the store page and quits.</summary>
public class UpdateNotice : ResponseData
{
    public string version = "";

    public override int Process()
    {
        PopupManager.GetInstance().createCheckUpdatePop();
        return -1;
    }
}
