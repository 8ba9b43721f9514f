/*
 * Drives the widgets the way a player would: pointer, touch, wheel, keys and clipboard go into the
 * fixture's feed, a frame processes them, and the tests read the widget's state and the events it
 * raised. Events are gathered in counters or lists, so a missing, doubled or misordered one shows
 * up. Positions are chosen from the pixel rectangles given to Widget and Box, so moving an element
 * means moving its probe points as well.
 */
using System.Numerics;
using Korvas.Engine.Input;
using Korvas.Engine.UI;

namespace Korvas.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// On is the centre of the 100 × 40 button at (100, 100) used below; Off is well outside it.
    /// </summary>
    private static readonly Vector2 On = new(150, 120), Off = new(600, 500);

    /// <summary>
    /// Pairs a gesture with the number of clicks it must cause. The names must match the switch
    /// labels, because an unmatched one performs no gesture at all.
    /// </summary>
    public static TheoryData<string, int> ButtonCases => new()
    {
        { "click", 1 },
        { "drag within", 1 },
        { "press on, release off", 0 },
        { "press off, release on", 0 },
        { "not interactable", 0 },
        { "group not interactable", 0 },
        { "covered by another button", 0 },
        { "touch tap", 1 },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void A_button_clicks_only_when_down_and_up_are_on_it(string gesture, int clicks)
    {
        using var fx = new UIFixture();
        var button = fx.Widget<Button>("button", 100, 100, 100, 40);
        int n = 0;
        button.OnClick.Subscribe(null, () => n++);
        switch (gesture)
        {
            case "click": fx.Feed.Click(fx.World, On); break;
            // Ends at (190, 130), still inside the button, so moving between press and release
            // does not spoil the click.
            case "drag within": fx.Feed.Drag(fx.World, On, On + new Vector2(40, 10), 0.2); break;
            case "press on, release off": fx.Feed.Drag(fx.World, On, Off, 0.2); break;
            case "press off, release on": fx.Feed.Drag(fx.World, Off, On, 0.2); break;
            case "not interactable": button.Interactable = false; fx.Feed.Click(fx.World, On); break;
            case "group not interactable":
                // The group sits on the canvas object, so the button is switched off through an
                // ancestor while its own flag stays on.
                fx.World.Run(() => fx.Canvas.SceneObject.AddComponent<CanvasGroup>()).Interactable = false;
                fx.Feed.Click(fx.World, On);
                break;
            case "covered by another button":
                // Created later and therefore on top; it covers 0 to 300 on both axes, On
                // included, and takes the click itself.
                fx.Widget<Button>("cover", 0, 0, 300, 300);
                fx.Feed.Click(fx.World, On);
                break;
            case "touch tap":
                fx.Feed.TouchDown(9, On);
                // The frame between down and up lets the press be seen before the release.
                fx.Frame();
                fx.Feed.TouchUp(9);
                fx.Frame();
                break;
        }
        Assert.Equal(clicks, n);
        // Whatever the gesture, no button may stay pressed after the release.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_shows_hover_and_press_and_tints_its_graphic()
    {
        using var fx = new UIFixture();
        var button = fx.Widget<Button>("button", 100, 100, 100, 40);
        var image = button.GetComponent<Image>()!;
        fx.Feed.MoveTo(On);
        fx.Frame();
        Assert.Equal(SelectionState.Highlighted, button.State);
        fx.Feed.Press();
        fx.Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(ColorBlock.Default.Pressed, image.Tint);
        fx.Feed.Release();
        // Release and move arrive in one frame, after which the button is neither pressed nor
        // hovered.
        fx.Feed.MoveTo(Off);
        fx.Frame();
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(ColorBlock.Default.Normal, image.Tint);
        button.Interactable = false;
        fx.Frame();
        Assert.Equal(ColorBlock.Default.Disabled, image.Tint);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        using var fx = new UIFixture();
        var toggle = fx.Widget<Toggle>("vsync", 100, 100, 40, 40);
        var mark = fx.World.Run(() => fx.Box("mark", 0, 0, 40, 40, toggle.RectTransform).SceneObject.AddComponent<Image>());
        toggle.Checkmark = mark;
        var seen = new List<bool>();
        toggle.OnValueChanged.Subscribe(null, v => seen.Add(v));
        // Assigning the mark is enough to hide it, since the toggle is off; no frame has run
        // since.
        Assert.False(mark.Enabled);
        fx.Feed.Click(fx.World, new Vector2(110, 110)); // on the check mark, which belongs to the toggle
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        fx.Feed.Click(fx.World, new Vector2(110, 110));
        // The mark follows the value here too, but the list keeps just the two changes made by
        // clicks.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void A_slider_follows_press_and_drag_along_its_track()
    {
        using var fx = new UIFixture();
        var slider = fx.Widget<Slider>("slider", 100, 100, 200, 20);
        // Has no size of its own, so its extent comes from the anchors that the slider sets.
        var fill = fx.Box("fill", 0, 0, 0, 0, slider.RectTransform);
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.Subscribe(null, v => seen.Add(v));

        // The track runs from x = 100 to 300, so 150 is (150 - 100) / 200 = 0.25 of the way.
        fx.Feed.MoveTo(new Vector2(150, 110));
        fx.Feed.Press();
        fx.Frame();
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);
        fx.Feed.MoveTo(new Vector2(250, 300)); // off the slider vertically still drags
        fx.Frame();
        Assert.Equal(0.75f, slider.Value, 4);
        // Far right of the track; the value stops at its maximum.
        fx.Feed.MoveTo(new Vector2(900, 110));
        fx.Frame();
        Assert.Equal(1f, slider.Value);
        fx.Feed.Release();
        fx.Frame();
        // Three changes, three events: the release at the end adds none.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        fx.Feed.Click(fx.World, new Vector2(166, 110)); // 0.33 of the track
        // 66 / 200 = 0.33 of a 0..10 range is 3.3, which whole numbers turn into 3.
        Assert.Equal(3f, slider.Value);
        // NaN is ignored and the old value kept, while a number out of range is pulled to the
        // nearest end.
        slider.Value = float.NaN;
        Assert.Equal(3f, slider.Value);
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
        int before = seen.Count;
        slider.SetValueWithoutNotify(2);
        Assert.Equal(before, seen.Count);
    }

    [Fact]
    public void A_dropdown_opens_a_list_and_picks_the_clicked_row()
    {
        using var fx = new UIFixture();
        var dd = fx.Widget<Dropdown>("region", 100, 300, 200, 30);
        var caption = fx.World.Run(() => fx.Box("caption", 0, 0, 200, 30, dd.RectTransform).SceneObject.AddComponent<Text>());
        dd.CaptionText = caption;
        dd.SetOptions(["eu", "us", "asia"]);
        var picked = new List<int>();
        dd.OnValueChanged.Subscribe(null, v => picked.Add(v));
        // Setting the options shows the first one in the caption straight away, without an event.
        Assert.Equal("eu", caption.Value);

        fx.Feed.Click(fx.World, new Vector2(150, 315));
        Assert.True(dd.IsExpanded);
        // Rows hang under the drop-down, one row height each: "asia" is the third.
        fx.Feed.Click(fx.World, new Vector2(150, 300 - 2 * 30 - 15));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("asia", caption.Value);

        fx.Feed.Click(fx.World, new Vector2(150, 315));
        // The first click opened the list again; this one hits neither the list nor the drop-down.
        fx.Feed.Click(fx.World, new Vector2(700, 50)); // elsewhere: closes, nothing picked
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
        fx.Frame();
        // After a frame the fixture's own canvas is the one left, so closing the list must leave
        // no extra canvas behind.
        Assert.Single(new List<Canvas>().Also(l => fx.UI.GetCanvases(l)));
    }

    [Fact]
    public void An_input_field_takes_typing_within_its_rules_and_ends_the_edit_once()
    {
        using var fx = new UIFixture();
        var field = fx.Widget<InputField>("name", 100, 100, 200, 30);
        field.CharacterLimit = 8;
        var ends = new List<string>();
        field.OnEndEdit.Subscribe(null, s => ends.Add(s));

        // Text typed without focus is dropped, not saved up: it must not appear once the field is
        // clicked.
        fx.Feed.Type("ignored"); // not focused yet
        fx.Frame();
        Assert.Equal("", field.Text);

        fx.Feed.Click(fx.World, new Vector2(150, 115));
        Assert.True(field.IsFocused);
        fx.Feed.Type("Marcus\u0007 Aurelius");
        fx.Frame();
        // The control character is filtered out and does not count; the limit of 8 then cuts the
        // rest after "Marcus A".
        Assert.Equal("Marcus A", field.Text);
        // Two backspaces leave "Marcus" and Home puts the caret in front, so the X typed in the
        // next frame lands at the start.
        fx.Feed.KeyRepeat(Key.Backspace);
        fx.Feed.KeyRepeat(Key.Backspace);
        fx.Feed.KeyRepeat(Key.Home);
        fx.Frame();
        fx.Feed.Type("X");
        fx.Frame();
        Assert.Equal("XMarcus", field.Text);

        // While typing, the game's key queries read as released.
        fx.Feed.KeyDown(Key.W);
        fx.Frame();
        Assert.False(fx.Input.IsKeyDown(Key.W));
        fx.Feed.KeyUp(Key.W);

        fx.Feed.KeyDown(Key.Enter);
        fx.Frame();
        fx.Feed.KeyUp(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "XMarcus" }, ends);
        // The keyboard is checked for release one frame after the edit has ended.
        fx.Frame();
        Assert.False(fx.Input.KeyboardCaptured);

        // Escape restores the text the edit began with; a press elsewhere confirms.
        fx.Feed.Click(fx.World, new Vector2(150, 115));
        fx.Feed.Type("Q");
        fx.Feed.KeyRepeat(Key.Escape);
        fx.Frame();
        Assert.Equal("XMarcus", field.Text);
        // Escape ended the edit, so this click begins a new one. "XMarcusZ" is exactly 8
        // characters and still fits the limit.
        fx.Feed.Click(fx.World, new Vector2(150, 115));
        fx.Feed.Type("Z");
        fx.Frame();
        fx.Feed.Click(fx.World, Off);
        // The cancelled edit also raises the event, with the restored text, which is why "XMarcus"
        // appears twice.
        Assert.Equal(new[] { "XMarcus", "XMarcus", "XMarcusZ" }, ends);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Tab_confirms_a_field_and_moves_to_the_next_usable_one()
    {
        using var fx = new UIFixture();
        var a = fx.Widget<InputField>("a", 0, 500, 200, 30);
        var off = fx.Widget<InputField>("off", 0, 400, 200, 30);
        // Lies between the other two, so Tab forward and Shift+Tab back both have to skip it.
        off.Interactable = false;
        var b = fx.Widget<InputField>("b", 0, 300, 200, 30);
        var ended = new List<string>();
        a.OnEndEdit.Subscribe(null, s => ended.Add("a:" + s));
        fx.Feed.Click(fx.World, new Vector2(10, 510));
        fx.Feed.Type("x");
        // Queued in the same frame as the text: the "x" must be entered before Tab ends the edit,
        // or the event would carry an empty string.
        fx.Feed.KeyRepeat(Key.Tab);
        fx.Frame();
        Assert.True(b.IsFocused);
        Assert.Equal(new[] { "a:x" }, ended);
        fx.Feed.KeyDown(Key.LeftShift);
        fx.Feed.KeyRepeat(Key.Tab);
        fx.Frame();
        Assert.True(a.IsFocused);
    }

    /// <summary>
    /// Rows give type, input and what is left. Integers keep a leading minus but no later one and
    /// no point; decimals keep the first point alone; names keep the underscore and the space;
    /// standard text loses tabs and line breaks.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab c_1!", "abc1")]
    [InlineData(InputContentType.Name, "Sparta_300 !", "Sparta_300 ")]
    [InlineData(InputContentType.Standard, "a\tb\nc", "abc")]
    public void Content_types_filter_typed_and_pasted_text(InputContentType type, string typed, string expected)
    {
        using var fx = new UIFixture();
        var field = fx.Widget<InputField>("f", 0, 0, 200, 30);
        field.ContentType = type;
        fx.Feed.Click(fx.World, new Vector2(10, 10));
        // The text enters by Ctrl+V and afterwards through the Text property, so both ways must
        // apply the same filter.
        fx.World.Platform.Clipboard.Text = typed;
        fx.Feed.KeyDown(Key.LeftControl);
        fx.Feed.KeyRepeat(Key.V);
        fx.Frame();
        fx.Feed.KeyUp(Key.LeftControl);
        Assert.Equal(expected, field.Text);
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_scroll_list_moves_within_its_ends_and_a_drag_on_a_row_is_no_click()
    {
        using var fx = new UIFixture();
        var list = fx.Widget<ScrollRect>("list", 100, 100, 200, 200);
        var content = RectTransform.Create(fx.World, "content", list.RectTransform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The list shows 200 of these 500 pixels, so the content can travel 300. It hangs from the
        // top edge, its bottom starting at 300 - 500 = -200.
        content.SizeDelta = new Vector2(0, 500); // 10 rows of 50
        list.Content = content;
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = fx.Widget<Button>($"row {i}", 0, 450 - 50 * i, 200, 50, content);
            row.OnClick.Subscribe(null, () => clicks++);
        }
        Assert.Equal(1f, list.NormalizedPosition.Y);
        // A normalized y of 1 is the top. Row i then covers y 250 - 50i to 300 - 50i, which puts
        // row 3 at 100 to 150.
        Assert.Equal("row 3", fx.UI.Raycast(new Vector2(150, 125))?.SceneObject.Name);

        fx.Feed.Drag(fx.World, new Vector2(150, 150), new Vector2(150, 250), 0.2); // content follows the finger up
        // Press and release both fell on rows, yet the drag belongs to the list and no button may
        // click.
        Assert.Equal(0, clicks);
        Assert.Equal(new Rect(100, -200 + 100, 200, 500), content.ScreenRect);
        Assert.Equal("row 5", fx.UI.Raycast(new Vector2(150, 125))?.SceneObject.Name);

        fx.Feed.Drag(fx.World, new Vector2(150, 110), new Vector2(150, 590), 0.2); // far past the end
        // The content stops when its bottom meets the view's bottom at y = 100, although the
        // finger went on for 480 pixels.
        Assert.Equal(100f, content.ScreenRect.Y);
        Assert.Equal(0f, list.NormalizedPosition.Y, 4);

        fx.Feed.MoveTo(new Vector2(150, 150));
        fx.Feed.Scroll(1); // wheel away: back toward the top
        fx.Frame();
        // One wheel notch moves the content by 40 pixels here.
        Assert.Equal(100f - 40f, content.ScreenRect.Y, 3);
        Assert.Equal(1f, fx.Input.GetPinchScale(fx.Input.Fingers)); // the wheel scrolled the list, not the camera

        list.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(300f, content.ScreenRect.YMax);
        // Back at the top, row 0 covers y 250 to 300, and a press without a drag still clicks it.
        fx.Feed.Click(fx.World, new Vector2(150, 275));
        Assert.Equal(1, clicks);
        // Content does reach down here, and no mask was added by the test: the scroll list clips
        // hits to its own rectangle.
        Assert.Null(fx.UI.Raycast(new Vector2(150, 50))); // rows below the view are clipped
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action and hands the same value back, so a list can be filled and asserted on in
    /// one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
