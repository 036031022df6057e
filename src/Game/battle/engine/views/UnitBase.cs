using System.Collections;
using Gravelmoor.Data;
using Platform;
using Platform.Audio;
using Platform.UI;

namespace Main.Unit;

/// <summary>
/// View component of a unit or building: mirrors the engine object's identity, team, HP and
/// behaviour state and turns the engine's reports into placement, facing, sounds and marks.
/// Every operation here is a do-nothing or minimal default that the view family overrides.
/// </summary>
public partial class UnitBase : Behaviour
{
    /// <summary>The engine's behaviour states.</summary>
    public enum FSMState
    {
        None = 0,
        Unknown = 1,
        Spawn = 2,
        SpawnFail = 3,
        Stand = 4,
        Move = 5,
        Wait = 6,
        Build = 7,
        BuildFail = 8,
        ProduceUnit = 9,
        AttackMove = 10,
        TraceEnemy = 11,
        TurnToEnemy = 12,
        Reload = 13,
        Attack = 14,
        Retreat = 15,
        Die = 16,
        Collapse = 17,
        ObservationMode = 18,
        TurnTurret = 19,
        ReloadTurret = 20,
        LaunchTurret = 21,
        RemoveUnit = 22,
        Freezing = 23,
        ElectricShock = 24,
        Faint = 25,
        CoolTime = 26,
    }

    public int Level = 1;
    public int TeamID;
    public int UnitID = -1;
    public int propertyIndex = -1;
    public int containerIndex = -1;
    public string? unitName;

    /// <summary>Behaviour state last entered (an <see cref="FSMState"/> value); written by the event dispatch.</summary>
    public int fsmState;

    public int squadID = -1;

    /// <summary>Team whose fog of war decides whether a <see cref="Unit"/> is drawn.</summary>
    public int controlTeamID { get; set; }

    public int pathIndex { get; set; }

    public int maxHP { get; set; }

    public int currentHP { get; set; }

    /// <summary>Target marker made by the controller; shown by <see cref="BeTargetted"/>.</summary>
    public SceneObject? unitTarget { get; set; }

    public SceneObject? displayHP;
    public SceneObject? displayDamage;
    public UIDamage? uiDamage;
    public Slider? sliderHP;
    public SceneObject? effectExhaustion;
    public SceneObject? effectBurning;
    public SceneObject? effectPoisonInfection;
    public SceneObject? effectElectricShock;
    public SceneObject? effectAddOffence;
    public SceneObject? effectProtection;
    public SceneObject? effectTurretLaunch;

    /// <summary>Facing in degrees.</summary>
    public float currentFloatAngle;

    /// <summary>Turret facing in degrees, relative to the body.</summary>
    public float currentTurretFloatAngle;

    /// <summary>Child turned to the firing direction; shoot effects go under it.</summary>
    public SceneObject? muzzleObject;

    /// <summary>The definition this view shows; for a building its <see cref="BuildingProperty"/>.</summary>
    public UnitBaseProperty? unitBaseProperty { get; set; }

    /// <summary>The view's own canvas holding its HP bar and damage numbers.</summary>
    public SceneObject? unitCanvas { get; set; }

    public CanvasGroup? canvasGroup;

    /// <summary>Local anchor of damage numbers inside <see cref="unitCanvas"/>.</summary>
    public Vector3 damagePos;

    public AudioSource[] audioSources = [];
    public AudioSource? audioSourceShootFirst;
    public AudioSource? audioSourceShoot;
    public AudioSource? audioSourceDie;

    /// <summary>Degrees of an engine angle (0..255 a turn), in single precision.</summary>
    public static float Degrees(int angle) => angle * 360f * (1f / 256f);

    /// <summary>The rotation of a yaw of y degrees about the vertical axis.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.AngleAxis(degrees, Vector3.Up);

    protected override void OnCreate()
    {
        AddCanvas();
        SeekAudioSource();
        var muzzle = new SceneObject("Muzzle");
        muzzle.SetParent(SceneObject, keepWorld: false);
        muzzle.Transform.LocalPosition = Vector3.Zero;
        muzzle.Transform.LocalRotation = Quaternion.Identity;
        muzzleObject = muzzle;
    }

    public virtual void SetLocation(Vector3 pos) => Transform.Position = pos;

    /// <summary>
    /// A report's place and facing, as <see cref="SetLocationRotation"/> shows them. A report that repeats the one
    /// this view showed last writes nothing while the view still stands as that one left it (same local position
    /// under the same parent, same facing).
    /// </summary>
    public void ShowReportedPlace(Vector3 pos, int angle)
    {
        Transform t = Transform;
        SceneObject? parent = SceneObject.Parent;
        if (_reported.Repeats((pos, angle), t.LocalPosition, parent) && FacesAlready(angle))
        {
            return;
        }

        SetLocationRotation(pos, angle);
        _reported = new((pos, angle), t.LocalPosition, parent);
    }

    /// <summary>Whether the view's facing is what <see cref="SetLocationRotation"/> leaves for the angle.</summary>
    protected virtual bool FacesAlready(int angle) => currentFloatAngle == Degrees(angle);

    [DoNotCopy]
    private RepeatedWrite<(Vector3, int), Vector3> _reported;

    public virtual void SetRotation(int angle)
    {
        currentFloatAngle = Degrees(angle);
        TurnMuzzle(currentFloatAngle);
    }

    public virtual void SetLocationRotation(Vector3 pos, int angle)
    {
        currentFloatAngle = Degrees(angle);
        SetLocation(pos);
    }

    public virtual void SetStateIdle()
    {
    }

    public virtual void SlowState(bool allStop)
    {
    }

    public virtual void StopState()
    {
    }

    public virtual void SetAnimationSpeed(float speed)
    {
    }

    public virtual void StartState()
    {
    }

    public virtual void SetStateMove()
    {
    }

    public virtual void SetStateDeath()
    {
    }

    public virtual void SetStateAttack()
    {
    }

    public virtual void StopAttack()
    {
    }

    public virtual void SetTurretRotation(int angle)
    {
    }

    public virtual void Select()
    {
    }

    public virtual void Unselect()
    {
    }

    public virtual void BeTargetted() => unitTarget?.SetActive(true);

    public virtual void BeUntargetted() => unitTarget?.SetActive(false);

    public virtual void StartCloaking()
    {
    }

    public virtual void FinishCloaking()
    {
    }

    public virtual void DetectedCloaking()
    {
    }

    public virtual void StartTurretLaunch()
    {
    }

    public virtual void FinishTurretLaunch()
    {
    }

    /// <summary>
    /// Gives the view its canvas from the battle interface templates, hidden until the first HP
    /// change; without those templates there is nothing to show the view with, so it removes itself.
    /// </summary>
    public void AddCanvas()
    {
        StageUIData? ui = GameData.getInstance().stageUIData;
        if (ui is null)
        {
            Destroy(SceneObject);
            return;
        }

        if (ui.canvasUnit is not { } template)
        {
            return;
        }

        SceneObject canvas = InstantiatePooled(template);
        canvas.SetParent(SceneObject, keepWorld: true);
        canvas.Transform.LocalPosition = Vector3.Zero;
        unitCanvas = canvas;
        canvasGroup = canvas.GetComponent<CanvasGroup>();
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
        }

        canvas.SetActive(false);
    }

    /// <summary>Collects every audio source below the view and picks the shot and death sounds by object name.</summary>
    public void SeekAudioSource()
    {
        audioSources = SceneObject.GetComponentsInChildren<AudioSource>(includeInactive: true);
        audioSourceShootFirst = null;
        foreach (AudioSource source in audioSources)
        {
            switch (source.SceneObject.Name)
            {
                case SoundShootFirst:
                    audioSourceShootFirst = source;
                    break;
                case SoundShoot:
                    audioSourceShoot = source;
                    break;
                case SoundDie:
                    audioSourceDie = source;
                    break;
            }
        }
    }

    public virtual void PlaySoundEffectShootFirst()
    {
        if (audioSourceShootFirst is { } source)
        {
            source.Stop();
            source.Play();
        }
    }

    public virtual void PlaySoundEffectShoot() => audioSourceShoot?.Play();

    public void PlaySoundEffectDie() => audioSourceDie?.Play();

    private const string SoundShootFirst = "ShootFirst";
    private const string SoundShoot = "Shoot";
    private const string SoundDie = "Die";

    /// <summary>Turns the muzzle to a yaw relative to the view.</summary>
    protected void TurnMuzzle(float yaw)
    {
        if (muzzleObject is { } muzzle)
        {
            muzzle.Transform.LocalRotation = Yaw(yaw);
        }
    }
}
