using Platform;
using Platform.UI;

namespace Menu;

/// <summary>One page of the chapter pager: its ten chapter buttons, set in the scene.</summary>
public class ButtonArray : Behaviour
{
    public Button?[] Buttons = [];
}
