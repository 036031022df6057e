/// <summary>Button callbacks of the popup windows.</summary>
public delegate void FunctionPointerVoid();

public delegate void FunctionPointerInt(int val);

public delegate void FunctionPointerString(string val);

public delegate void FunctionPointerCard(Card card);
