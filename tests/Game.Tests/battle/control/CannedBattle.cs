/*
 * Lets controller tests fix what the engine reports and see what the controller does with it.
 * CannedBattle creates a controller on a stage and installs CannedEngine as its backend; a test
 * then sets the engine's arrays and calls the controller. The controller's queries are answered
 * from those arrays, and the recording views, once placed in the controller, log the operations it
 * performs on them in call order.
 */
using Gravelmoor.Data;
using Main;
using Platform;
using BulletView = Main.Bullet.Bullet;

namespace Gravelmoor.Tests.Battle.Control;

/// <summary>The managed simulation, with canned unit, building, bullet and selection records.</summary>
internal sealed unsafe class CannedEngine : ManagedEngineBackend
{
    public int[] Unit = new int[20];
    public int[] BuildingRecord = new int[20];
    public int[] BulletRecord = new int[10];
    public int[] Status = new int[10];
    public int[] SelectedGround = [];
    public int[] SelectedAir = [];
    /// <summary>
    /// Goes up by one for each record or selection read, so a test can tell whether the controller
    /// asked the engine at all.
    /// </summary>
    public int Queries;

    /// <summary>
    /// Writes exactly n values, so the caller's buffer must hold that many. A shorter array is
    /// padded with zeros: 3 selected units give 3 indices and 17 zeros.
    /// </summary>
    private void Copy(int[] from, int* to, int n)
    {
        Queries++;
        for (int i = 0; i < n; i++)
        {
            to[i] = i < from.Length ? from[i] : 0;
        }
    }

    /// <summary>
    /// Space and index are ignored, so each unit asked about gets the same record.
    /// </summary>
    public override void GetUnitInfo(int space, int containerIndex, int* value) => Copy(Unit, value, 20);

    public override void GetBuildingInfo(int containerIndex, int* value) => Copy(BuildingRecord, value, 20);

    public override void GetBulletInfo(int containerIndex, int* value) => Copy(BulletRecord, value, 10);

    public override void GetUnitStatus(int space, int containerIndex, int* value) => Copy(Status, value, 10);

    public override int GetSelectedGroundUnitContainerIndiese(int teamID, int* value)
    {
        Copy(SelectedGround, value, 20);
        // The count comes from the array's length while at most 20 entries are copied, so a test
        // should keep its selection within 20.
        return SelectedGround.Length;
    }

    public override int GetSelectedAirUnitContainerIndiese(int teamID, int* value)
    {
        Copy(SelectedAir, value, 20);
        return SelectedAir.Length;
    }
}

/// <summary>A unit view that records the operations the controller calls on it.</summary>
internal sealed class RecordingUnitView : Main.Unit.Unit
{
    public readonly List<string> Ops = [];
    /// <summary>
    /// Keeps the full position, since the logged text holds the angle alone.
    /// </summary>
    public Vector3 Location;

    /// <summary>
    /// The overrides do not call the base class, so the view's own behaviour does not run and the
    /// log shows just the controller's requests.
    /// </summary>
    public override void SetLocationRotation(Vector3 pos, int angle)
    {
        Location = pos;
        Ops.Add($"SetLocationRotation({angle})");
    }

    public override void SetStateIdle() => Ops.Add("SetStateIdle");

    public override void SetStateMove() => Ops.Add("SetStateMove");

    public override void SlowState(bool allStop) => Ops.Add($"SlowState({allStop})");

    public override void AttachHPDisplay(int size, int space) => Ops.Add($"AttachHPDisplay({size},{space})");

    public override void Select() => Ops.Add("Select");

    public override void Unselect() => Ops.Add("Unselect");

    public override void BeTargetted() => Ops.Add("BeTargetted");

    public override void SetTurretRotation(int angle) => Ops.Add($"SetTurretRotation({angle})");
}

/// <summary>A bullet view that records its operations.</summary>
internal sealed class RecordingBulletView : BulletView
{
    public readonly List<string> Ops = [];

    /// <summary>
    /// Only the height is logged, with at most two decimals: 1.5 stays 1.5 and 2 has no decimals.
    /// </summary>
    public override void SetLocation(Vector3 pos) => Ops.Add($"SetLocation({pos.Y:0.##})");

    public override void SetRotation(int angle, int gradient) => Ops.Add($"SetRotation({angle},{gradient})");

    public override void SetFinishLocation(Vector3 pos) => Ops.Add("SetFinishLocation");
}

/// <summary>A base battle controller on a stage, its definitions empty, whose engine answers with <see cref="CannedEngine"/>'s records.</summary>
internal class CannedBattle : IDisposable
{
    public readonly StageFixture F = new();
    public readonly CannedEngine Engine = new();
    public readonly GameController C;

    public CannedBattle()
    {
        C = F.Create<GameController>();
        // The backend is replaced after Create, so calls made during creation do not reach the
        // canned engine or its Queries count.
        GameServices.Of(F.Host).EngineBackend = Engine;
        // Empty definition sets stand in for a stage load, which is not run here; a test adds the
        // entries it needs.
        C.currUnitProperties = new UnitProperties();
        C.currWeaponProperties = new WeaponProperties();
        C.currBulletProperties = new BulletProperties();
        C.FixTeamColor();
    }

    public void Dispose() => F.Dispose();
}
