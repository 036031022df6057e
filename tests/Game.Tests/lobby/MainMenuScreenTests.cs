/*
 * Drives the main menu's button column and its menu controller together, without a shipped scene.
 * Build wires both by hand on a popup canvas, and each test then selects a button or sets a menu
 * state and steps frames. Selecting in the column moves the highlight and passes the chosen index
 * on to the menu's currentMenuState. The menu state in turn drives the edge image's alpha, the
 * scroll view and the loading screen.
 */
using Gravelmoor.Game.Tests.Popup;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The main-menu map screen's column and fades, driven directly on a canvas scene.</summary>
public sealed class MainMenuScreenTests : IDisposable
{
    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private (MainButtonContorller Column, MainMenuController Menu, SceneObject ScrollView, Image Edge) Build(int start = 0)
    {
        var panel = new SceneObject("ButtonPanel", rectTransform: true);
        panel.SetParent(_scene.Canvas, keepWorld: false);
        // Both the panel and the menu holder stay inactive until their fields are filled, so
        // neither component starts on missing references. They are switched on at the end, the
        // menu before the panel that reports to it.
        panel.SetActive(false);
        MainButtonContorller column = panel.AddComponent<MainButtonContorller>();
        column.buttonHeight = 100;
        column.buttonWidth = 200;
        column.imgScale = 1;
        column.scaleSpeed = 0.1f;
        column.moveSpeed = 40;
        column.startButtonIdx = start;
        column.mainButton = Enumerable.Range(0, 5).Select(i => Make(panel, "Button" + i).AddComponent<Button>()).ToArray();
        column.buttonImg = Enumerable.Range(0, 5).Select(i => Make(panel, "Icon" + i).AddComponent<Image>()).ToArray();
        column.selectAreaImg = Make(panel, "Select").AddComponent<Image>();

        var holder = new SceneObject("MainMenu", rectTransform: true);
        holder.SetActive(false);
        MainMenuController menu = holder.AddComponent<MainMenuController>();
        menu.ButtonPanel = panel;
        SceneObject scroll = Make(_scene.Canvas, "ScrollView");
        menu.scrollVeiw = scroll;
        menu.scrollViewPanel = Make(_scene.Canvas, "ScrollViewPanel");
        menu.edge = Make(_scene.Canvas, "Edge").AddComponent<Image>();
        holder.SetActive(true);
        panel.SetActive(true);
        _scene.Harness.Step();
        return (column, menu, scroll, menu.edge);
    }

    private static SceneObject Make(SceneObject parent, string name)
    {
        var o = new SceneObject(name, rectTransform: true);
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>
    /// With destination true the result is where the buttons are heading, which is known before the
    /// movement ends; otherwise it is where the given parts stand now.
    /// </summary>
    private static float[] Ys(IEnumerable<Behaviour?> parts, bool destination, MainButtonContorller column) => destination
        ? column.buttonDestinationPos.Select(p => p.Y).ToArray()
        : parts.Select(p => p!.Transform.LocalPosition.Y).ToArray();

    [Fact]
    public void Selecting_the_middle_button_lays_out_the_column_around_its_extra_height()
    {
        (MainButtonContorller column, MainMenuController menu, _, _) = Build();
        column.selectButton(2);

        Assert.Equal([0f, -100f, -200f, -350f, -550f], Ys(column.mainButton, true, column));
        // Icons are read at their live positions with no frame stepped, so selecting places them
        // at once. A plain icon sits 25 below its slot's top and the selected one 50: -200 - 50 =
        // -250. Those after it also drop by the extra 50: -300 - 50 - 25 = -375.
        Assert.Equal([-25f, -125f, -250f, -375f, -475f], Ys(column.buttonImg, false, column));
        Assert.Equal(2, menu.currentMenuState);

        // The same button again changes nothing, also through a click.
        menu.currentMenuState = -1;
        column.selectButton(2);
        column.onClick(2);
        // The -1 is a marker: had the repeated selection reached the menu, it would have been
        // overwritten with 2.
        Assert.Equal(-1, menu.currentMenuState);
        Assert.False(column.isMoving);
    }

    [Fact]
    public void A_click_while_the_column_moves_is_ignored_and_the_state_follows_the_highlight()
    {
        (MainButtonContorller column, MainMenuController menu, SceneObject scroll, _) = Build();
        column.onClick(3);
        Assert.True(column.isMoving);
        // The highlight travels from button 0 to button 3, so the flags are set for the buttons it
        // has yet to reach, 1 to 3, and not for the one it leaves.
        Assert.Equal([false, true, true, true, false], column.nextButtonsState);
        column.onClick(1);
        Assert.Equal(3, column.currSelectedIdx);

        _scene.Harness.RunUntil(() => !column.isMoving && menu.currentMenuState == 3, 200);
        Assert.Equal(new Vector3(1f, 1.5f, 0f), column.mainButton[3]!.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 1f, 0f), column.mainButton[0]!.Transform.LocalScale);
        // The selected button is stretched to 1.5 times its height, so its icon is centred 50
        // below the slot's top instead of 25.
        Assert.Equal(-50f - 300f, column.buttonImg[3]!.Transform.LocalPosition.Y);
        Assert.Equal(-25f, column.buttonImg[0]!.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Fades_change_only_the_edge_alpha_and_an_opaque_edge_does_not_fade_in()
    {
        (_, MainMenuController menu, SceneObject scroll, Image edge) = Build();
        Assert.Equal(1f, MainMenuController.WidthRatio(1136));
        Assert.Equal(new Vector3(1f, 1f, 1f), menu.scrollViewPanel!.Transform.LocalScale);
        // Build assigns no loading screen, so the menu has provided its own by now and keeps it
        // hidden.
        Assert.False(menu.loadingScreen!.ActiveSelf);

        scroll.SetActive(false);
        // The grey differs from black and white, so a fade that wrote the colour channels as well
        // as alpha would show. Alpha 1 with the scroll view off sets up the case where no fade-in
        // should start.
        edge.Color = new Color(0.3f, 0.3f, 0.3f, 1f);
        menu.changeMenuState((int)MainMenuController.MenuState.Setting);
        _scene.Harness.Step(3);
        Assert.False(scroll.ActiveSelf);

        menu.changeMenuState((int)MainMenuController.MenuState.Map);
        _scene.Harness.Step(3);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0f), edge.Color);
        // The edge is transparent now, so this change does fade in: alpha returns to 1 and the
        // scroll view is switched on, which the opaque edge above did not cause.
        menu.changeMenuState((int)MainMenuController.MenuState.Shop);
        _scene.Harness.Step(3);
        Assert.Equal(1f, edge.Color.A);
        Assert.True(scroll.ActiveSelf);
    }

    [Fact]
    public void The_unit_state_shows_the_loading_screen_and_asks_for_the_transition_scene()
    {
        (_, MainMenuController menu, _, _) = Build();

        menu.changeMenuState((int)MainMenuController.MenuState.Unit);

        Assert.True(menu.loadingScreen!.ActiveSelf);
        // No frame is stepped after the state change, so the scene is only requested here and not
        // yet loaded.
        Assert.Equal(LoadingScene.SceneName, _scene.Harness.Host.Scenes.PendingScene);
    }
}
