namespace Gravelmoor.Data;

/// <summary>Fixed-point and record-size conventions of the engine's integer records.</summary>
public static class EngineValue
{
    public const int UnitRecordLength = 30;
    public const int DamageWeightRecordLength = 20;
    public const int WeaponRecordLength = 20;
    public const int BulletRecordLength = 40;

    /// <summary>A float sent as value × 256, multiplied in single precision and truncated toward zero.</summary>
    public static int X256(float value)
    {
        float scaled = value * 256f;
        return (int)scaled;
    }
}
