namespace Gravelmoor.Network;

/// <summary>Completion callback of a request: 0 success, -1 a failure already shown, else a raw code.</summary>
public delegate void messageCallBack(int errorCode);

public delegate void messageCallBackINT_INT(int result, int result2);

public delegate void messageCallBackVOID();
