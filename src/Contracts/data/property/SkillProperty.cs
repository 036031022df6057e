namespace Gravelmoor.Data;

/// <summary>A skill; its weapon carries the effect, so it adds no fields and sends no record of its own.</summary>
public class SkillProperty : UnitBaseProperty
{
    public override UnitBaseProperty NewSameKind() => new SkillProperty();

    public virtual void regSkillProperty(int[] value, int[] valueDamageWeight, int weaponPropertyIndex, int secondaryWeaponPropertyIndex)
    {
    }
}
