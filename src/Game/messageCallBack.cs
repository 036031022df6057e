/// <summary>Completion of an asynchronous step: 0 for success, -1 for a failure already shown to the player.</summary>
public delegate void messageCallBack(int result);
