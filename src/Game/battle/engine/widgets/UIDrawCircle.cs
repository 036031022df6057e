using Platform;
using Platform.Rendering;

namespace Main;

/// <summary>A ring or disc gauge filled to a percentage, built as a custom UI mesh.</summary>
public class UIDrawCircle : Behaviour
{
    public Texture2D? m_Texture;
    public int fillPercent;
    public bool fill = true;
    public int thikness = 5;
    public int segments = 360;

    public Texture2D? texture
    {
        get => m_Texture;
        set => m_Texture = value;
    }
}
