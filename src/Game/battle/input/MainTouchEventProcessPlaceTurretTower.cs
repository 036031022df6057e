using Gravelmoor.Data;
using Platform;
using Platform.UI;

namespace Main.TouchEvent;

/// <summary>
/// Turret tower placement (mode 12): a ghost of the tower with its weapon on a 32-unit grid, a
/// free/blocked indicator refreshed by the engine's site check every 0.7 s, dragged by the finger
/// that holds it, and a confirm/cancel panel that follows it on screen. The battle controller fills
/// the four properties before entering.
/// </summary>
public class MainTouchEventProcessPlaceTurretTower : MainTouchEventProcess
{
    /// <summary>Footprint sizes and origins are in nodes of this many map units.</summary>
    public const int MAP_DOTS_PER_DNODE = 8;

    protected const int Grid = 32;
    private const float SiteCheckInterval = 0.7f;

    public SceneObject? buttonTurretTowerConfirmButtons;

    /// <summary>Grid corner of the ghost in map units, a multiple of 32.</summary>
    public int positionXTower;
    public int positionYTower;

    public RectTransform? btnRectTransform;

    public int dotSizeX;
    public int dotSizeY;

    /// <summary>Footprint relative to the grid corner, bounds inclusive.</summary>
    public int dotSizeRectLeft;
    public int dotSizeRectRight;
    public int dotSizeRectTop;
    public int dotSizeRectBottom;

    /// <summary>The footprint in absolute map units.</summary>
    public int curDotCollisionAreaLeft;
    public int curDotCollisionAreaRight;
    public int curDotCollisionAreaTop;
    public int curDotCollisionAreaBottom;

    /// <summary>World position of the ghost.</summary>
    public Vector3 curCenterPosition;

    /// <summary>Seconds since the last site check; runs on from the previous placement.</summary>
    public float updateTime;

    /// <summary>The finger holds the ghost.</summary>
    public bool isSelectedTurretTower;

    public SceneObject? gameObjectTurretTower;
    public SceneObject? gameObjectTurretWeapon;
    public SceneObject? gameObjectPlaceEnable;
    public SceneObject? gameObjectPlaceDisable;

    /// <summary>The engine's property index of the tower, for the site check.</summary>
    public int turretTowerPropertyIndex { get; set; }

    public BuildingProperty? turretTowerProperty { get; set; }

    /// <summary>The turret weapon to mount; may be none.</summary>
    public WeaponProperty? turretWeaponProperty { get; set; }

    /// <summary>The player's turret level, shown on the ghost.</summary>
    public int turretTowerLevel { get; set; }

    public override void onEnter()
    {
        gameController.showBlockMode(true);
        BuildingProperty? tower = turretTowerProperty;
        if (tower is null)
        {
            Debug.LogError("The turret placement was entered without a tower; there is nothing to place.");
            return;
        }

        dotSizeX = tower.dynamicSizeX * MAP_DOTS_PER_DNODE;
        dotSizeY = tower.dynamicSizeY * MAP_DOTS_PER_DNODE;
        dotSizeRectLeft = tower.dynamicOriginX * MAP_DOTS_PER_DNODE;
        dotSizeRectRight = dotSizeRectLeft + dotSizeX - 1;
        dotSizeRectTop = tower.dynamicOriginY * MAP_DOTS_PER_DNODE;
        dotSizeRectBottom = dotSizeRectTop + dotSizeY - 1;

        StageUIData? ui = InterfaceTemplates;
        gameObjectTurretTower = CopyInterfaceTemplate(tower.unitGameObject ?? tower.unitGameObjectBlue, tower.unitName + " model", Vector3.Zero)
            ?? new SceneObject(tower.unitName + " ghost");
        gameObjectPlaceEnable = CopyInterfaceTemplate(ui?.buildingPlaceEnable, "buildingPlaceEnable", Vector3.Zero);
        gameObjectPlaceDisable = CopyInterfaceTemplate(ui?.buildingPlaceDisable, "buildingPlaceDisable", Vector3.Zero);
        gameObjectTurretWeapon = turretWeaponProperty is { } weapon
            ? CopyInterfaceTemplate(weapon.turretGameObject, weapon.weaponName + " turret model", Vector3.Zero)
            : null;
        gameController.setTurretTowerLevel(gameObjectTurretTower, turretTowerLevel);
        var footprint = new Vector3(dotSizeX, 0.1f, dotSizeY);
        foreach (SceneObject? indicator in new[] { gameObjectPlaceEnable, gameObjectPlaceDisable })
        {
            if (indicator is not null)
            {
                indicator.SetParent(gameObjectTurretTower, keepWorld: true);
                indicator.Transform.LocalScale = footprint;
            }
        }

        if (gameObjectTurretWeapon is not null && gameObjectTurretTower.Find("Turret") is { } mount)
        {
            gameObjectTurretWeapon.SetParent(mount, keepWorld: false);
            gameObjectTurretWeapon.Transform.LocalPosition = Vector3.Zero;
            gameObjectTurretWeapon.Transform.LocalRotation = Quaternion.Identity;
            gameObjectTurretWeapon.Transform.LocalScale = Vector3.One;
        }

        if (buttonTurretTowerConfirmButtons is null)
        {
            CreatePanel(ui);
        }

        btnRectTransform = buttonTurretTowerConfirmButtons?.RectTransform;
        SetButtonPosition(gameTouchEventController.ScreenCentre());
        buttonTurretTowerConfirmButtons?.SetActive(true);
        isSelectedTurretTower = false;
    }

    public override void onExit()
    {
        gameController.showBlockMode(false);
        if (gameObjectTurretTower is not null)
        {
            EngineObject.Destroy(gameObjectTurretTower);
        }

        if (gameObjectTurretWeapon is not null && gameObjectTurretWeapon.Parent is null)
        {
            EngineObject.Destroy(gameObjectTurretWeapon);
        }

        gameObjectTurretTower = gameObjectTurretWeapon = gameObjectPlaceEnable = gameObjectPlaceDisable = null;
        buttonTurretTowerConfirmButtons?.SetActive(false);
    }

    public override void onUpdate()
    {
        updateTime += DeltaTime;
        if (updateTime > SiteCheckInterval)
        {
            bool free = IsFreeSite(positionXTower, positionYTower);
            gameObjectPlaceEnable?.SetActive(free);
            gameObjectPlaceDisable?.SetActive(!free);
            updateTime = 0f;
        }

        PlacePanel();
    }

    public override void onTouchBegan(Vector2 position)
    {
        Vector3 m = ToMap(Hit(position));
        int x = (int)m.X;
        int y = (int)m.Z;
        if (x >= curDotCollisionAreaLeft && x <= curDotCollisionAreaRight && y >= curDotCollisionAreaTop && y <= curDotCollisionAreaBottom)
        {
            isSelectedTurretTower = true;
        }
        else
        {
            gameTouchEventController.onCameraMoveBegan(position);
        }
    }

    public override void onTouchMoved(Vector2 position)
    {
        if (isSelectedTurretTower)
        {
            SetButtonPosition(position);
        }
        else
        {
            gameTouchEventController.onCameraMoveMoved(position);
        }
    }

    public override void onTouchEnded(Vector2 position)
    {
        isSelectedTurretTower = false;
        gameTouchEventController.onCameraMoveEnded(position);
    }

    /// <summary>A one-finger pan ends before the pinch, so the pinch grabs its own midpoint.</summary>
    public override void onTouchChangeTwoTouch(Vector2 position) => gameTouchEventController.onCameraMoveEnded(position);

    public override void onTouchesBegan(Vector2 position1, Vector2 position2) => gameTouchEventController.onCameraPinchBegan(position1, position2);

    public override void onTouchesMoved(Vector2 position1, Vector2 position2) => gameTouchEventController.onCameraPinchMoved(position1, position2);

    public override void onTouchesEnded(Vector2 position1, Vector2 position2) => gameTouchEventController.onCameraPinchEnded(position1, position2);

    /// <summary>The confirm button: orders the tower at the corner + 32 when the mana covers its weapon.</summary>
    public virtual void SelectYes()
    {
        OrderTower();
        changeMode(MainTouchEventController.Mode.Main);
    }

    /// <summary>The cost check and, when it passes, the build order and the controller's call-back.</summary>
    protected void OrderTower()
    {
        if (gameController is MainGameController story && turretTowerProperty is { unitName: { } towerName })
        {
            string weaponName = turretWeaponProperty?.weaponName ?? "";
            if (story.checkTurretTowerCost(weaponName))
            {
                MainGameEngine.BuildBuilding(0, towerName, weaponName, positionXTower + Grid, positionYTower + Grid, 0);
                story.callBackBuildTurretTower();
            }
        }
    }

    public void SelectNo() => changeMode(MainTouchEventController.Mode.Main);

    /// <summary>Moves the ghost to the grid cell under a screen point, and the panel with it.</summary>
    public void SetButtonPosition(Vector2 screenPosition)
    {
        Vector3 hit = Hit(screenPosition);
        if (hit == Vector3.Zero)
        {
            return;
        }

        Vector3 map = ToMap(hit);
        SetSite((int)map.X / Grid * Grid, (int)map.Z / Grid * Grid);
    }

    /// <summary>The engine's site check for the ghost's grid corner.</summary>
    protected bool IsFreeSite(int x, int y) => MainGameEngine.IsAvailableBuild(x, y, turretTowerPropertyIndex) == 1;

    /// <summary>Moves the ghost, its footprint and the panel to a grid corner in map units.</summary>
    protected void SetSite(int x, int y)
    {
        positionXTower = x;
        positionYTower = y;
        curDotCollisionAreaLeft = positionXTower + dotSizeRectLeft;
        curDotCollisionAreaRight = positionXTower + dotSizeRectRight;
        curDotCollisionAreaTop = positionYTower + dotSizeRectTop;
        curDotCollisionAreaBottom = positionYTower + dotSizeRectBottom;
        float scale = gameController.scaleRTSEngineCoordToWorld;
        curCenterPosition = new Vector3(
            (curDotCollisionAreaLeft + curDotCollisionAreaRight) / 2 * scale,
            0f,
            (curDotCollisionAreaTop + curDotCollisionAreaBottom) / 2 * scale);
        if (gameObjectTurretTower is not null)
        {
            gameObjectTurretTower.Transform.Position = curCenterPosition;
        }

        PlacePanel();
    }

    /// <summary>The panel stands at the middle of the footprint's bottom edge, wherever the camera is.</summary>
    private void PlacePanel()
    {
        if (btnRectTransform is null)
        {
            return;
        }

        float scale = gameController.scaleRTSEngineCoordToWorld;
        var anchor = new Vector3((curDotCollisionAreaLeft + curDotCollisionAreaRight) / 2 * scale, 0f, curDotCollisionAreaBottom * scale);
        Vector3 viewport = gameTouchEventController.cachedCamera.WorldToViewportPoint(anchor);
        btnRectTransform.AnchoredPosition = gameTouchEventController.WorldToScreenPosition(new Vector2(viewport.X, viewport.Y));
    }

    private void CreatePanel(StageUIData? ui)
    {
        if (!ui?.buttonTurretTowerConfirmButtons.IsAlive() ?? true)
        {
            Debug.LogError("The battle interface has no \"buttonTurretTowerConfirmButtons\" template; the placement has no buttons.");
            return;
        }

        SceneObject? parent = gameController.canvas.IsAlive() ? gameController.canvas : null;
        SceneObject panel = EngineObject.Instantiate(ui!.buttonTurretTowerConfirmButtons!, parent);
        Button[] buttons = panel.GetComponentsInChildren<Button>(includeInactive: true);
        if (buttons.Length < 2)
        {
            Debug.LogError($"The confirm panel holds {buttons.Length} buttons, not a confirm and a cancel.");
        }

        if (buttons.Length > 0)
        {
            buttons[0].OnClick.RemoveAllListeners();
            buttons[0].OnClick.AddListener(() => SelectYes());
        }

        if (buttons.Length > 1)
        {
            buttons[1].OnClick.RemoveAllListeners();
            buttons[1].OnClick.AddListener(SelectNo);
        }

        buttonTurretTowerConfirmButtons = panel;
    }
}
