/*
 * Checks what the player sees and can press in a battle: squad flags and health bars, the tablet,
 * the army panel, the camera at the start, the safe area and the pause menu. All tests but the
 * safe-area one use a BattleInputFixture, which brings the world, the squads, the camera and an
 * input feed; toBattle: false leaves it in the plan phase. Objects of the world are mostly reached
 * inside World.Run. After an action the world is often stepped before checking, because much of
 * the view changes only as frames pass.
 */
using System.Drawing;
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Input;
using Korvas.Game.Ui.Battle;
using Korvas.Game.Ui.Kit;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Tests.View;

public class BattleViewTests
{
    [Theory]
    [InlineData(122, "Flag_archer_32", -2f)]
    [InlineData(331, "flag_horsemen_8", -1.5f)]
    [InlineData(203, "Flag_sword_64", -2f)]
    public void The_flag_and_shield_icon_follow_the_squad_id(int id, string flag, float shieldX)
    {
        using var f = new BattleInputFixture(toBattle: false);
        var ui = f.World.Run(() => SquadUI.Of(f.Own[0])!);
        f.World.Run(() => ui.SetIcon(id));
        Assert.Equal(flag, ui.FlagSprite);
        Assert.Equal(shieldX, ui.ShieldIconX);
        // An id with no flag of its own leaves the last flag in place.
        f.World.Run(() => ui.SetIcon(999));
        Assert.Equal(flag, ui.FlagSprite);
    }

    [Fact]
    public void The_health_bar_narrows_and_changes_colour_and_a_surrendered_flag_is_white()
    {
        using var f = new BattleInputFixture(toBattle: false);
        var h = f.Own[0];
        var ui = f.World.Run(() => SquadUI.Of(h)!);
        Assert.Equal(16, ui.MaxSquadHP);
        f.World.Run(() => { h.Shields.CurrentSquadHP = 11; ui.UpdateHP(); });
        // The full bar is 2 wide and shrinks with the share of health left: 11 / 16 * 2 = 1.375,
        // and further down 6 / 16 * 2 = 0.75.
        Assert.Equal(1.375f, ui.HealthBarSize.X, 3);
        Assert.Equal(SquadUI.BarMiddle, ui.HealthBarColor);
        f.World.Run(() => { h.Shields.CurrentSquadHP = 6; ui.UpdateHP(); });
        Assert.Equal(0.75f, ui.HealthBarSize.X, 3);
        Assert.Equal(SquadUI.BarLow, ui.HealthBarColor);
        f.World.Run(() => { h.Shields.CurrentSquadHP = 2; ui.UpdateHP(); });
        Assert.Equal(SquadUI.BarLow, ui.HealthBarColor);
        // Shows that the flag has another colour first, so the white seen at the end comes from
        // the surrender.
        Assert.NotEqual(Korvas.Engine.UI.Color.White, ui.FlagColor);
        f.World.Run(() => h.Surrender.IsSurrendered = true);
        // Nothing calls the flag's update here; the view notices the surrender by itself within a
        // few frames.
        f.World.Step(0.05);
        Assert.Equal(Korvas.Engine.UI.Color.White, ui.FlagColor);
    }

    [Fact]
    public void The_other_sides_flags_and_count_wait_for_the_battle_and_their_rotation_marker_is_tinted_red()
    {
        using var f = new BattleInputFixture(toBattle: false);
        var w = f.World;
        var own = w.Run(() => SquadUI.Of(f.Own[0])!);
        var enemy = w.Run(() => SquadUI.Of(f.Enemy)!);
        Assert.True(own.FlagShown);
        Assert.False(enemy.FlagShown);
        Assert.Equal(Korvas.Engine.UI.Color.White, own.RotationMarkerTint);
        Assert.Equal(new Korvas.Engine.UI.Color(1, 0, 0, 0.25f), enemy.RotationMarkerTint);

        // Being ready does not open the battle at once. The game goes through BattleTimer first,
        // which gives the test a moment to look at the enemy's flag during the countdown.
        w.Run(() => f.Game.Plan.PlayerReadyToBattle());
        Assert.True(w.StepUntil(() => f.Game.State == MainGameManager.PlayState.BattleTimer, 1));
        w.Step(1);
        // The countdown: the bot's squads stay hidden, flags, count and all.
        Assert.False(enemy.FlagShown);
        Assert.False(w.Run(() => BattleHud.Instance!.SquadsCountShown));
        Assert.True(w.StepUntil(() => f.Game.State == MainGameManager.PlayState.BATTLE, 3));
        // The HUD and the flags get a few frames to follow the change of state.
        w.Step(0.1);
        Assert.True(enemy.FlagShown);
        Assert.True(w.Run(() => BattleHud.Instance!.SquadsCountShown));
    }

    [Fact]
    public void A_selected_squad_that_surrenders_loses_its_frame_and_the_tablet_closes()
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        var squad = f.Own[0];
        f.Feed.TapKey(w, Key.Digit1);
        Assert.True(squad.IsSelected);
        Assert.True(f.Tablet.IsShown);
        // The surrender is set on the squad alone. Dropping it from the selection, clearing its
        // frame and closing the tablet must all follow from that within the 0.3 s step.
        w.Run(squad.Surrender.RpcSetSurrender);
        w.Step(0.3);
        Assert.False(squad.IsSelected);
        Assert.False(w.Run(() => SquadUI.Of(squad)!.Selected));
        Assert.Empty(f.Select.SelectedSquads);
        Assert.False(f.Tablet.IsShown);
    }

    [Fact]
    public void In_the_plan_the_open_tablet_leaves_the_army_panel_and_the_tutorial_steps_clear()
    {
        using var f = new BattleInputFixture(toBattle: false);
        var w = f.World;
        // The game screens come first because the campaign screens are built with their result.
        // The campaign view's Instance is read further down.
        var screens = Korvas.Game.Ui.Screens.GameScreens.Build(w);
        Korvas.Game.Ui.Screens.CampaignScreens.Build(w, screens);
        w.Step(0.05);
        f.Feed.TapKey(w, Key.Digit1);
        w.Step(0.3);
        Assert.True(f.Tablet.IsShown);
        // The comparisons are strict, so rectangles that only touch do not overlap: one from 0 to
        // 10 and one from 10 to 20 are clear of each other.
        static bool Overlap(Korvas.Engine.UI.Rect a, Korvas.Engine.UI.Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        // The four rectangles are read in one Run, so they all belong to the same layout.
        var (tablet, background, panel, steps) = w.Run(() => (f.Tablet.InnerRect.ScreenRect, f.Tablet.Background.ScreenRect,
            ArmyPanel.Instance!.GroupButtons[0].GetComponent<Korvas.Engine.UI.RectTransform>()!.ScreenRect,
            Korvas.Game.Ui.Screens.CampaignBattleView.Instance!.Steps!.ScreenRect));
        Assert.False(Overlap(background, panel), $"tablet {background}, first tab {panel}");
        Assert.False(Overlap(background, steps), $"tablet {background}, steps {steps}");
        Assert.False(Overlap(tablet, steps), $"tablet {tablet}, steps {steps}");
    }

    [Theory]
    [InlineData(8, FightData.SoldierGap.Big)]
    [InlineData(4, FightData.SoldierGap.Small)]
    public void A_formation_changed_in_the_plan_moves_the_soldiers_to_the_frame_at_once(int columns, FightData.SoldierGap gap)
    {
        using var f = new BattleInputFixture(toBattle: false);
        var w = f.World;
        var squad = f.Own[0];
        f.Feed.TapKey(w, Key.Digit1);
        w.Run(() => { f.Tablet.ColumnControl(columns); if (gap == FightData.SoldierGap.Big) f.Tablet.GapWide(); else f.Tablet.GapClose(); });
        // A tenth of a second is too short for the soldiers to walk to new places, so they must
        // have been put there directly.
        w.Step(0.1);
        Assert.Equal((columns, gap), (squad.Columns, squad.SoldierGap));
        w.Run(() =>
        {
            var centre = squad.Transform.Position;
            foreach (var s in squad.Soldiers)
            {
                // The slot comes from the soldier's raw index in the formation just chosen, added
                // to the squad's position. Only X and Z are compared, so uneven height cannot fail
                // the test.
                var slot = centre + squad.SlotOffset(s.SoldierMover.SoldierIndexRaw, out _);
                var at = s.Transform.Position;
                Assert.True(Vector2.Distance(new Vector2(slot.X, slot.Z), new Vector2(at.X, at.Z)) < 0.05f, $"soldier {s.SoldierMover.SoldierIndexRaw} at {at}, slot {slot}");
            }
        });
    }

    [Fact]
    public void The_battle_opens_on_the_players_squads_when_the_plan_left_them_out_of_view()
    {
        using var f = new BattleInputFixture(toBattle: false);
        var w = f.World;
        var controller = w.Run(() => f.Camera.SceneObject.GetComponent<Korvas.Game.Ui.Battle.MultiplayerCameraController>()!);
        // The player looked at the far end of the field.
        w.Run(() => controller.Transform.Position = controller.Transform.Position with { Z = controller.LimitZmax });
        w.Step(0.1);
        w.Run(() => f.Game.Plan.PlayerReadyToBattle());
        Assert.True(w.StepUntil(() => f.Game.State == MainGameManager.PlayState.BATTLE, 4));
        w.Step(0.1);
        var size = w.Run(() => f.Camera.PixelSize);
        foreach (var squad in f.Own)
        {
            var p = f.ScreenOf(squad);
            // The point and the size are both in pixels, so 0 up to the size on each axis means on
            // screen.
            Assert.True(p.X >= 0 && p.X <= size.X && p.Y >= 0 && p.Y <= size.Y, $"{squad.SceneObject.Name} at {p} on {size}");
        }
    }

    [Fact]
    public void The_tablet_shows_what_the_selected_squad_can_do()
    {
        // The number keys follow the order of the ids given here: 1 selects 131, 2 selects 121 and
        // 3 selects 102.
        using var f = new BattleInputFixture(true, 3, 131, 121, 102);
        var w = f.World;
        var t = f.Tablet;
        // Horsemen: no close gap, shields dimmed and not tappable.
        f.Feed.TapKey(w, Key.Digit1);
        // The button is switched off altogether, while the shield buttons stay visible but faded
        // and take no taps.
        Assert.False(t.ButtonGapClose.SceneObject.ActiveSelf);
        Assert.Equal(SquadTablet.DimmedOpacity, t.ShieldWrapper.Alpha);
        Assert.False(t.ShieldWrapper.Interactable);
        // Archers of 16: gap buttons back, no 16 columns, shields dimmed.
        f.Feed.TapKey(w, Key.Digit2);
        // The tablet is one object reused for each squad, so what the horsemen had hidden must be
        // brought back.
        Assert.True(t.ButtonGapClose.SceneObject.ActiveSelf);
        Assert.False(t.ButtonColumn16.SceneObject.ActiveSelf);
        Assert.Equal(SquadTablet.DimmedOpacity, t.ShieldWrapper.Alpha);
        // Swordsmen of 32: 16 columns offered, shields usable; 12 columns keep the last colours.
        f.Feed.TapKey(w, Key.Digit3);
        Assert.True(t.ButtonColumn16.SceneObject.ActiveSelf);
        Assert.Equal(1f, t.ShieldWrapper.Alpha);
        w.Run(() => t.ColumnControl(16));
        Assert.Equal(16, f.Own[2].Columns);
        Assert.Equal(SquadTablet.SelectedColor, t.ButtonColumn16Image.Color);
        w.Run(() => t.ColumnControl(12));
        // The 16-column button is still coloured although the call before this asked for 12.
        Assert.Equal(SquadTablet.SelectedColor, t.ButtonColumn16Image.Color);
        w.Run(() => t.GapClose());
        Assert.Equal(FightData.SoldierGap.Small, f.Own[2].SoldierGap);
        w.Run(() => t.Deselect());
        w.Step(0.2);
        Assert.False(t.IsShown);
        // Hiding a tablet that is already hidden must change nothing.
        w.Run(() => t.HideTablet());
        Assert.False(t.IsShown);
    }

    [Fact]
    public void Shields_tapped_in_the_plan_phase_colour_the_button_but_stay_down()
    {
        using var f = new BattleInputFixture(false, 3, 102);
        var w = f.World;
        f.Feed.TapKey(w, Key.Digit1);
        w.Run(() => f.Tablet.OnTapShields(true));
        // The button shows what was tapped, while the squad's own state, checked next, has not
        // changed.
        Assert.Equal(SquadTablet.SelectedColor, f.Tablet.ShieldUpButtonImage.Color);
        Assert.False(w.Run(() => f.Own[0].Shields.IsShieldRaised));
        // Showing the tablet again sets the colours from the shields as they are. They are down,
        // so the other button is now the coloured one.
        w.Run(() => f.Tablet.ShowTablet());
        Assert.Equal(SquadTablet.SelectedColor, f.Tablet.ShieldDownButtonImage.Color);
    }

    [Fact]
    public void The_army_panel_dims_what_the_flags_left_do_not_pay_and_places_a_squad_dragged_onto_the_area()
    {
        using var f = new BattleInputFixture(false, 3, 101);
        var w = f.World;
        var panel = w.Run(() => ArmyPanel.Instance)!;
        var coins = w.Run(() => CoinsManager.Instance)!;
        Assert.Equal(3, panel.GroupButtons.Count);
        Assert.True(panel.GroupButtons[0].IsActive);
        // The tab grows with its content: 200 for each child of its wrapper, so three squads give
        // 600.
        Assert.Equal(200 * panel.Wrappers[0].SceneObject.Transform.Children.Count, panel.GroupButtons[0].TabWidth);
        Assert.True(panel.Canvas.Enabled);
        Assert.Contains(panel.SquadButtons, b => b.SquadNameLabel!.Value.Contains('\n') || b.Cost > 0);

        // The fixture placed nothing through the panel: the whole budget is left.
        Assert.Equal(20, coins.CurrentFlag);
        // Leaves 20 - 15 = 5 flags to spend.
        w.Run(() => coins.DecreaseCoinsValue(15));
        // The limit is inclusive: a squad costing exactly 5 stays bright and one costing 6 is
        // dimmed.
        Assert.All(panel.SquadButtons, b => Assert.Equal(b.Cost <= 5 ? 1f : SquadButtonSpawnController.UnaffordableOpacity, b.CanvasGroup.Alpha));

        // Drag the cheapest swordsman button up into the placement area, away from the squad already there.
        var button = panel.SquadButtons.Where(b => b.SceneObject.ActiveInHierarchy).OrderBy(b => b.Cost).First();
        int before = w.Run(() => Korvas.Game.Ui.Battle.BattleKeyControls.OwnSquads(w)).Count;
        var own = w.Run(() => f.Own[0].Transform.Position);
        // 30 further along Z than the squad already placed, far enough that the two do not
        // overlap.
        var target = f.Screen(new Vector3(own.X, 0, own.Z + 30));
        var from = w.Run(() => button.Rect.ScreenRect.Center);
        f.Feed.Drag(w, from, target, 0.5);
        w.Step(0.3);
        Assert.Equal(before + 1, w.Run(() => Korvas.Game.Ui.Battle.BattleKeyControls.OwnSquads(w)).Count);
        // The price is taken from the 5 flags left, and only once the squad has been placed.
        Assert.Equal(5 - button.Cost, coins.CurrentFlag);
        Assert.False(panel.PlacementHighlighted);

        // Dropped on the first squad: red, nothing placed, nothing paid.
        int left = coins.CurrentFlag;
        // The drag starts from the same point as before, which works only because the button went
        // back there after the first drop.
        f.Feed.Drag(w, from, f.Screen(own), 0.5);
        w.Step(0.3);
        Assert.Equal(before + 1, w.Run(() => Korvas.Game.Ui.Battle.BattleKeyControls.OwnSquads(w)).Count);
        Assert.Equal(left, coins.CurrentFlag);

        // A short drag puts the button back.
        f.Feed.Drag(w, from, from + new Vector2(0, 20), 0.2);
        // The button must return exactly to its starting position, or the next drag would miss it.
        Assert.Equal(button.Initialpos, button.Rect.AnchoredPosition);
        Assert.Equal(before + 1, w.Run(() => Korvas.Game.Ui.Battle.BattleKeyControls.OwnSquads(w)).Count);
    }

    [Fact]
    public void The_safe_area_margins_take_the_larger_of_the_inset_and_the_minimum()
    {
        var world = new World(new WorldOptions { ThrowOnError = true });
        var fit = world.CreateObject("fit").AddComponent<SafeAreaFit>();
        // The safe area starts at 100 and is 2300 wide on a screen of 2400, so the left inset is
        // 100 and the right one is 2400 - 100 - 2300 = 0.
        fit.Apply(new RectangleF(100, 0, 2300, 1080), new Vector2(2400, 1080), new Vector2(2400, 1080));
        Assert.Equal((100f, 0f), (fit.LeftMargin, fit.RightMargin));
        // Half the difference of the margins as a share of the width: (100 - 0) / 2 = 50, over
        // 2400.
        Assert.Equal(50f / 2400, fit.CorrectedCenterGapX, 6);
        fit.MinRightMargin = 40;
        fit.MinLeftMargin = 150;
        // The minimums take effect only at the next Apply. Then the left margin is the larger of
        // 100 and 150, and the right one the larger of 0 and 40.
        fit.Apply(new RectangleF(100, 0, 2300, 1080), new Vector2(2400, 1080), new Vector2(2400, 1080));
        Assert.Equal((150f, 40f), (fit.LeftMargin, fit.RightMargin));
    }

    [Fact]
    public void The_pause_background_ignores_taps_once_the_battle_has_ended_and_leaving_in_the_plan_stops_the_timers()
    {
        using var f = new BattleInputFixture(toBattle: false);
        var w = f.World;
        var hud = w.Run(() => BattleHud.Instance)!;
        w.Run(() => hud.ShowMenu());
        Assert.True(hud.IsMenuShown);
        // While the plan is still running, a tap on the background closes the menu.
        w.Run(() => hud.OnPauseBackgroundTap());
        w.Step(0.2);
        Assert.False(hud.IsMenuShown);

        w.Run(() => hud.ShowMenu());
        w.Run(() => hud.BattleToMainMenu());
        // Leaving may either change the state or take the manager away, so both count as having
        // left.
        Assert.True(w.StepUntil(() => f.Game.State != MainGameManager.PlayState.PLAN || f.Game.Manager is null, 3));
        // A timer that was still running would get a second here to show its panel or log an
        // error.
        w.Step(1);
        Assert.False(w.Run(() => f.Game.Plan.IsShown(PlanPanel.PlanTimer)));
        Assert.Equal(0, w.ErrorCount);
    }

    [Fact]
    public void Without_an_end_screen_the_hud_says_who_won_and_the_menu_stays_shut()
    {
        using var f = new BattleInputFixture();
        var w = f.World;
        w.Run(() =>
        {
            // DestroySoldier takes the soldier out of Soldiers, so the loop goes over an array
            // copy. Changing the list while it is being enumerated would throw.
            foreach (var h in w.FindObjectsOfType<Korvas.Game.Squads.MultiplayerSquadHolder>())
                if (h.AISquad) foreach (var s in h.Soldiers.ToArray()) s.DestroySoldier();
        });
        Assert.True(w.StepUntil(() => f.Game.State == MainGameManager.PlayState.END, 2));
        w.Step(0.1);
        var hud = w.Run(() => BattleHud.Instance)!;
        // The label is found by its object's name. Children without a Text give null, which the ?.
        // passes over, and First throws if there is no such label.
        var result = w.Run(() => hud.PlanCanvas.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<Korvas.Engine.UI.Text>()).First(t => t?.SceneObject.Name == "result"))!;
        Assert.True(result.SceneObject.ActiveSelf);
        Assert.Equal("Victory!", result.Value);
        // Escape must not bring the menu up over the result.
        f.Feed.TapKey(w, Key.Escape);
        Assert.False(hud.IsMenuShown);
    }
}
