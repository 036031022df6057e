using System.Collections;

namespace Gravelmoor.Data;

/// <summary>A reference to a member, so one declaration can read, set and copy it.</summary>
internal delegate ref TValue MemberRef<in TOwner, TValue>(TOwner owner);

/// <summary>
/// The effect code and parameter slots of one effect bullet class. Writing the record, levelling
/// by a balance row and copying the parameters all read this one declaration.
/// </summary>
internal abstract class BulletEffect
{
    protected BulletEffect(BulletProperty.EEffectType code) => Code = code;

    public BulletProperty.EEffectType Code { get; }

    /// <summary>The record positions of the parameters, in declaration order.</summary>
    public abstract IReadOnlyList<int> Positions { get; }

    /// <summary>Writes the effect code and every parameter at its position.</summary>
    public abstract void Write(BulletProperty bullet, int[] record);

    /// <summary>Sets every parameter from its balance column.</summary>
    public abstract void Level(BulletProperty bullet, UnitGradeBaseData row);

    /// <summary>Copies every parameter when both bullets are of the declaring class; the level factors stay.</summary>
    public abstract void Copy(BulletProperty to, BulletProperty from);
}

/// <summary>
/// The slots of bullet class <typeparamref name="T"/>, declared as a table:
/// <c>{ position, bullet member, balance column }</c>. A float parameter travels as value × 256.
/// It enumerates its positions only so that the table can be written as a collection initializer.
/// </summary>
internal sealed class BulletEffect<T> : BulletEffect, IEnumerable<int> where T : BulletProperty
{
    private readonly List<Slot> _slots = new();
    private readonly List<int> _positions = new();

    public BulletEffect(BulletProperty.EEffectType code) : base(code)
    {
    }

    public override IReadOnlyList<int> Positions => _positions;

    public void Add(int position, MemberRef<T, int> member, MemberRef<UnitGradeBaseData, int> column) =>
        Declare(new IntSlot(position, member, column));

    public void Add(int position, MemberRef<T, float> member, MemberRef<UnitGradeBaseData, float> column) =>
        Declare(new X256Slot(position, member, column));

    public override void Write(BulletProperty bullet, int[] record)
    {
        record[BulletRecordSlot.EffectCode] = (int)Code;
        var b = (T)bullet;
        foreach (Slot slot in _slots)
            slot.Write(b, record);
    }

    public override void Level(BulletProperty bullet, UnitGradeBaseData row)
    {
        var b = (T)bullet;
        foreach (Slot slot in _slots)
            slot.Level(b, row);
    }

    public override void Copy(BulletProperty to, BulletProperty from)
    {
        if (to is not T target || from is not T source)
            return;
        foreach (Slot slot in _slots)
            slot.Copy(target, source);
    }

    public IEnumerator<int> GetEnumerator() => _positions.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Declare(Slot slot)
    {
        if (slot.Position < 0 || slot.Position >= EngineValue.BulletRecordLength)
            throw new ArgumentOutOfRangeException(nameof(slot), slot.Position, "A bullet slot lies outside the record.");
        if (slot.Position == 3 || _positions.Contains(slot.Position))
            throw new ArgumentException($"Bullet slot {slot.Position} of {typeof(T).Name} is declared twice.", nameof(slot));
        _slots.Add(slot);
        _positions.Add(slot.Position);
    }

    private abstract class Slot(int position)
    {
        public int Position { get; } = position;
        public abstract void Write(T bullet, int[] record);
        public abstract void Level(T bullet, UnitGradeBaseData row);
        public abstract void Copy(T to, T from);
    }

    private sealed class IntSlot(int position, MemberRef<T, int> member, MemberRef<UnitGradeBaseData, int> column)
        : Slot(position)
    {
        public override void Write(T bullet, int[] record) => record[Position] = member(bullet);
        public override void Level(T bullet, UnitGradeBaseData row) => member(bullet) = column(row);
        public override void Copy(T to, T from) => member(to) = member(from);
    }

    private sealed class X256Slot(int position, MemberRef<T, float> member, MemberRef<UnitGradeBaseData, float> column)
        : Slot(position)
    {
        public override void Write(T bullet, int[] record) => record[Position] = EngineValue.X256(member(bullet));
        public override void Level(T bullet, UnitGradeBaseData row) => member(bullet) = column(row);
        public override void Copy(T to, T from) => member(to) = member(from);
    }
}
